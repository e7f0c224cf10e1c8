using System.Numerics;
using Brimvale.Engine;
using Brimvale.Kit.Core;

namespace Brimvale.Kit.Board;

/// <summary>
/// A scene with nothing but a board and its pools, built in code: for tests, tools and a first look at a level
/// before the level-play scene exists. Every pool's template is an empty object named after its kind; the art
/// is added to the templates where sprites are available.
/// </summary>
public static class BoardTestScene
{
    public const string SceneName = "BoardTestScene";

    /// <summary>
    /// The board with a camera that fits it and the pointer fed in, playing <paramref name="level"/>: a first
    /// look at a level in the window, and the fixture of the board's window test.
    /// </summary>
    public static GameBoardView BuildPlayable(Level level, GameConfiguration config, int seed)
    {
        var view = Build();
        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.33f, 0.2f, 0.42f);
        // Fit the board with a margin; the level-play scene fits it by its own zoom rules instead.
        float w = level.width * view.tileW, h = level.height * view.tileH, aspect = camera.World.Screen.Width / (float)camera.World.Screen.Height;
        camera.OrthographicSize = MathF.Max(h / 2, w / (2 * aspect)) * 1.12f;
        cameraObject.Transform.Position = new Vector2(0, view.boardCenter!.Position.Y);
        view.GameObject.AddComponent<BoardPointer>().camera = camera;
        if (!SoundManager.Of(view.World)) new GameObject("SoundManager").AddComponent<SoundManager>();
        view.LoadLevel(level, config, new BoardRandom(seed));
        view.StartGame();
        return view;
    }

    /// <summary>Creates the board object with its tile and effect pools, the cell mask template and the board centre.</summary>
    public static GameBoardView Build(Action<GameObject>? dressTemplate = null)
    {
        var root = new GameObject("GameBoard");
        var view = root.AddComponent<GameBoardView>();
        view.tilePool = Holder<TilePool>(root, "TilePool", dressTemplate);
        view.fxPool = Holder<FxPool>(root, "FxPool", dressTemplate);
        view.tileMask = new GameObject("TileMask");
        view.tileMask.Transform.SetParent(root.Transform, false);
        view.tileMask.SetActive(false);
        var center = new GameObject("BoardCenter");
        center.Transform.SetParent(root.Transform, false);
        center.Transform.Position = new Vector2(0, 0.5f);
        view.boardCenter = center.Transform;
        return view;
    }

    private static T Holder<T>(GameObject root, string name, Action<GameObject>? dressTemplate) where T : Component, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform, false);
        var holder = go.AddComponent<T>();
        foreach (var field in typeof(T).GetFields().Where(f => f.FieldType == typeof(ObjectPool)))
        {
            var template = new GameObject(field.Name.Replace("Pool", ""));
            template.SetActive(false);
            template.Transform.SetParent(go.Transform, false);
            dressTemplate?.Invoke(template);
            var poolObject = new GameObject(field.Name);
            poolObject.Transform.SetParent(go.Transform, false);
            var pool = poolObject.AddComponent<ObjectPool>();
            pool.prefab = template;
            field.SetValue(holder, pool);
        }
        return holder;
    }
}

/// <summary>Feeds the pointer to the board on the same object, in world units through its camera.</summary>
public class BoardPointer : ScriptBehaviour
{
    public Camera? camera;

    protected override void Update()
    {
        if (camera is null || GameObject.GetComponent<GameBoardView>() is not { } view) return;
        if (!Input.PointerDown && !Input.PointerUp && !Input.PointerHeld) return;
        view.HandlePointer(camera.ScreenToWorldPoint(Input.PointerPosition), Input.PointerDown, Input.PointerUp);
    }
}
