using Brimvale.Engine;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// Makes the kit's app manager from its template when a scene that may be opened first starts and none
/// exists yet, so the level flow finds its wonders, records and lives wherever the player comes in.
/// </summary>
public class Loader : ScriptBehaviour
{
    public GameObject? gameManager;

    protected override void Awake() => Ensure(World, gameManager);

    public static PuzzleMatchManager? Ensure(World world, GameObject? template)
    {
        if (PuzzleMatchManager.Of(world) is { } made && made) return made;
        if (template is null)
        {
            Framework.Core.Log.Error("Loader: no app manager template");
            return null;
        }
        var copy = Instantiate(template);
        copy.Name = template.Name;
        copy.SetActive(true);
        return copy.GetComponent<PuzzleMatchManager>();
    }
}
