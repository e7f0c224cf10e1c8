using Brimvale.Framework.Core;

namespace Brimvale.Framework.Localization;

/// <summary>
/// A reference to one localised text by term id, placed in settings and components. Missing terms and bad
/// formats are logged, never thrown: the player then sees an empty or unformatted text.
/// </summary>
[Serializable]
public class LocalizedTermId : IAuthoredValue
{
    public string m_TermId = "";

    public LocalizedTermId() { }

    public LocalizedTermId(string termId) => m_TermId = termId ?? "";

    /// <summary>The text in the current language of <paramref name="world"/>, whose texts the caller shows.</summary>
    public string GetTranslation(Brimvale.Engine.World world) => LocalizationManager.Of(world).GetText(this);

    /// <summary>
    /// The text in the current language of <paramref name="world"/> with "{0}"-style placeholders filled from
    /// <paramref name="data"/>, numbers and dates in that language's format.
    /// </summary>
    public string GetTranslationFormatted(Brimvale.Engine.World world, params object?[] data) => LocalizationManager.Of(world).Format(this, data);

    public override string ToString() => "USE translate " + m_TermId;

    private static (string Folder, LocalizationTable Table)? s_Tables;

    /// <summary>A term that some enabled language's own table lacks (an empty term is left unset on purpose).</summary>
    public string? Fault()
    {
        if (m_TermId.Length == 0) return null;
        var folder = Path.Combine(Brimvale.Engine.Application.ContentPath, LocalizationManager.FolderName);
        if (s_Tables is not { } tables || tables.Folder != folder) s_Tables = tables = (folder, LocalizationTable.Load(folder));
        return tables.Table.MissingTerm(m_TermId);
    }
}
