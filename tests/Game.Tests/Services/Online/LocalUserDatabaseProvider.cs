using System.Text.RegularExpressions;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// Test double for the backend's user database: the remote copy is kept
/// as "remote/users/{player id}.json" in the data folder. Answers come a frame or more after the call and
/// can be made to fail, as a real connection would.
/// </summary>
public sealed partial class LocalUserDatabaseProvider : IUserDatabaseProvider
{
    public const string Folder = "remote/users";

    private string? m_UserId;

    /// <param name="userId">The signed-in player's id; null when nobody is signed in.</param>
    public LocalUserDatabaseProvider(string? userId = "local-player") => UserId = userId;

    /// <summary>The signed-in player's id: letters, digits, '-' and '_' only, since it names a file.</summary>
    public string? UserId
    {
        get => m_UserId;
        set
        {
            if (value is not null && !SafeId().IsMatch(value))
                throw new ArgumentException("A player id may hold only letters, digits, '-' and '_'", nameof(value));
            m_UserId = value;
        }
    }

    /// <summary>Frames each answer takes (at least one).</summary>
    public int AnswerFrames { get; set; } = 1;

    public bool FailLoads { get; set; }
    public bool FailSaves { get; set; }
    public bool SavingAllowed { get; set; } = true;
    public bool UploadAllowed { get; set; } = true;

    public int LoadCount { get; private set; }
    public int SaveCount { get; private set; }

    /// <summary>The documents stored, oldest first (a test's view of what reached the remote copy).</summary>
    public List<string> Stored { get; } = new();

    private string? Key => m_UserId is null ? null : $"{Folder}/{m_UserId}";

    public async Task<string?> LoadUserData()
    {
        LoadCount++;
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Math.Max(1, AnswerFrames));
        if (FailLoads) throw new IOException("The user database could not be read (simulated)");
        if (Key is not { } key) return null;
        var path = LocalDataUtility.GetPath(key);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    }

    public async Task<bool> SaveUserData(string json)
    {
        SaveCount++;
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Math.Max(1, AnswerFrames));
        if (FailSaves) throw new IOException("The user database could not be written (simulated)");
        if (Key is not { } key) return false;
        Directory.CreateDirectory(Path.GetDirectoryName(LocalDataUtility.GetPath(key))!);
        LocalDataUtility.Save(json, key);
        Stored.Add(json);
        return true;
    }

    public bool CanSave() => SavingAllowed;

    public bool CanUpload() => UploadAllowed && m_UserId is not null;

    public bool IsSigned() => m_UserId is not null;

    public void SetupUser(bool basicUploadCondition, bool isPayer)
    {
        if (basicUploadCondition || isPayer) UploadAllowed = true;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SafeId();
}
