/*
 * Builds a demonstration scene from code and loaded art, so its layout lives in the numbers here.
 * AppMain registers Build under Name, and it runs when the first scene named in app.json is this
 * one. Build makes the camera, the texts, a 6 by 6 board, a masked row above it, some interface
 * art and looping music. After that the moving part is Hop: each candy carries one, which polls
 * the pointer in Update, animates its own scale and plays through the one AudioSource Build put on
 * the board.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.App;

/// <summary>
/// The engine's showcase, opened when app.json names it: the generated art on a small board,
/// world text, and candies that hop and chime when clicked (so clicks visibly reach the engine).
/// </summary>
public static class ShowcaseScene
{
    /// <summary>The scene name app.json's "firstScene" gives to open the showcase.</summary>
    public const string Name = "Showcase";

    public static void Build(Scene scene)
    {
        var cameraGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraGo.AddComponent<Camera>();
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Color.FromHex("#2A1A40");

        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.Sprite = Sprite.Load("sprites/background");
        bg.SortingLayerName = "Background";

        var title = new GameObject("Title").AddComponent<WorldText>();
        title.Transform.Position = new Vector2(0, 4.9f);
        title.Text = "Brimvale";
        title.CharacterSize = 1.1f;
        title.Font = Font.Load("fonts/Fredoka-SemiBold");
        title.OutlineColor = Color.FromHex("#7A2E5A");
        title.OutlineWidth = 0.06f;
        title.SortingLayerName = "Foreground";

        var hint = new GameObject("Hint").AddComponent<WorldText>();
        hint.Transform.Position = new Vector2(0, -4.6f);
        hint.Text = "Click a candy — Süßigkeiten, конфеты!";
        hint.CharacterSize = 0.36f;
        hint.SortingLayerName = "Foreground";
        hint.OutlineColor = Color.FromHex("#5A2A6A");
        hint.OutlineWidth = 0.03f;

        string[] colors = ["red", "orange", "yellow", "green", "blue", "purple"];
        string[] kinds = ["", "_striped_h", "_striped_v", "_wrapped"];
        var board = new GameObject("Board");
        const int size = 6;
        // Centre of the bottom-left cell, with the grid centred on x = 0 and raised by 0.3. Five
        // steps of 0.9 span 4.5, so this is (-2.25, -1.95) and the top-right cell sits at (2.25,
        // 2.55). The 0.9 step is repeated as a literal below, so a new cell size has to be changed
        // in all those places together.
        var origin = new Vector2(-(size - 1) / 2f * 0.9f, -(size - 1) / 2f * 0.9f + 0.3f);
        var sfx = board.AddComponent<AudioSource>();
        sfx.OutputAudioMixerGroup = sfx.World.Audio.Mixer.FindGroup("Sound");
        // The fixed seed repeats the same colours from run to run. The colour bomb's cell draws no
        // number, so fixing another cell's sprite would shift the colours of the cells after it.
        var rng = new Random(4);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var pos = origin + new Vector2(x, y) * 0.9f;
                var cell = new GameObject($"Cell {x},{y}").AddComponent<SpriteRenderer>();
                cell.Transform.SetParent(board.Transform, false);
                cell.Transform.LocalPosition = pos;
                cell.Transform.LocalScale = new Vector2(0.9f);
                cell.Sprite = Sprite.Load((x + y) % 2 == 0 ? "sprites/cell_dark" : "sprites/cell_light");
                cell.SortingLayerName = "Board";

                // The name doubles as a key: the element loop below finds a candy by exactly this
                // text.
                var candyGo = new GameObject($"Candy {x},{y}");
                candyGo.Transform.SetParent(board.Transform, false);
                candyGo.Transform.LocalPosition = pos;
                candyGo.Transform.LocalScale = new Vector2(0.9f);
                var candy = candyGo.AddComponent<SpriteRenderer>();
                // Picks a few special candies by arithmetic instead of chance: (0,0) and (0,3)
                // come out as "_striped_h", (3,2) and (3,5) as "_wrapped". For (3,2), 21 + 6 = 27
                // divides by 9, and 1 + 5 % 3 = 3 indexes "_wrapped".
                var special = (x * 7 + y * 3) % 9 == 0 ? kinds[1 + (x + y) % 3] : "";
                candy.Sprite = x == 2 && y == 3 ? Sprite.Load("sprites/candy_color_bomb") : Sprite.Load($"sprites/candy_{colors[rng.Next(colors.Length)]}{special}");
                candy.SortingLayerName = "Tiles";
                candy.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
                candyGo.AddComponent<CircleCollider2D>().Radius = 0.45f;
                candyGo.AddComponent<Hop>().Sound = sfx;
            }
        // A few cell elements: honey under the candies, ice and syrup over them, blocks instead of them.
        (int X, int Y, string Sprite, int Order, bool Replace)[] elements =
        [
            (0, 0, "block_honey", -1, false), (1, 0, "block_honey", -1, false), (5, 2, "block_ice", 1, false),
            (4, 2, "block_syrup", 1, false), (0, 4, "block_chocolate", 0, true), (5, 5, "block_unbreakable", 0, true),
            (3, 0, "block_marshmallow", 0, true), (1, 5, "collectable", 0, true), (4, 5, "egg", 0, true),
        ];
        foreach (var (x, y, sprite, order, replace) in elements)
        {
            var pos = origin + new Vector2(x, y) * 0.9f;
            // Replacing swaps just the sprite: the object keeps its collider and Hop, so it still
            // reacts to clicks, and the entry's Order is not applied.
            if (replace && board.Transform.Find($"Candy {x},{y}") is { } candy) candy.GetComponent<SpriteRenderer>()!.Sprite = Sprite.Load("sprites/" + sprite);
            if (replace) continue;
            // An overlay gets no collider, so the candy at the same position still takes the
            // click. Its order of -1 or 1 places it behind or in front of the candies, which share
            // its sorting layer.
            var element = new GameObject(sprite).AddComponent<SpriteRenderer>();
            element.Transform.SetParent(board.Transform, false);
            element.Transform.LocalPosition = pos;
            element.Transform.LocalScale = new Vector2(0.9f);
            element.Sprite = Sprite.Load("sprites/" + sprite);
            element.SortingLayerName = "Tiles";
            element.SortingOrder = order;
        }

        // The row above the board hides candies falling in, as on the real board.
        var mask = new GameObject("Top Mask").AddComponent<SpriteMask>();
        // The mask's lower edge must meet the board's top edge. The centre is at y = 3.5 with
        // height 1, so it starts at 3.0, which is the top row's centre 2.55 plus half a cell.
        mask.Transform.Position = new Vector2(0, origin.Y + size * 0.9f + 0.5f - 0.45f);
        mask.Size = new Vector2(size * 0.9f, 1f);
        var falling = new GameObject("Falling Candy").AddComponent<SpriteRenderer>();
        // Above column 2, centred at y = 3.25: the part over the mask's edge at 3.0 is hidden and
        // the part below it shows.
        falling.Transform.Position = new Vector2(origin.X + 0.9f * 2, origin.Y + size * 0.9f - 0.2f);
        falling.Transform.LocalScale = new Vector2(0.9f);
        falling.Sprite = Sprite.Load("sprites/candy_blue");
        falling.SortingLayerName = "Tiles";
        falling.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;

        string[] icons = ["icon_coin", "icon_gem", "icon_heart", "icon_star", "icon_booster_lollipop", "icon_booster_color_bomb", "icon_booster_bomb"];
        for (var i = 0; i < icons.Length; i++)
        {
            var icon = new GameObject(icons[i]).AddComponent<SpriteRenderer>();
            icon.Sprite = Sprite.Load("sprites/" + icons[i]);
            // Seven icons one unit apart run from x = -3 to 3. Another icon needs a new start
            // value to keep the row centred.
            icon.Transform.Position = new Vector2(-3f + i * 1f, 3.6f);
            icon.Transform.LocalScale = new Vector2(0.9f);
            icon.SortingLayerName = "Foreground";
        }
        var panel = new GameObject("Panel").AddComponent<SpriteRenderer>();
        panel.Sprite = Sprite.Load("sprites/ui_panel");
        panel.DrawMode = SpriteDrawMode.Sliced;
        panel.Size = new Vector2(5.6f, 1.2f);
        panel.Transform.Position = new Vector2(0, -5.5f);
        var button = new GameObject("Button").AddComponent<SpriteRenderer>();
        button.Sprite = Sprite.Load("sprites/ui_button_green");
        button.DrawMode = SpriteDrawMode.Sliced;
        button.Size = new Vector2(2.4f, 0.9f);
        button.Transform.Position = new Vector2(0, -5.45f);
        // Panel, button and label overlap and name no sorting layer, so the rising order keeps the
        // button over the panel and the label over the button.
        button.SortingOrder = 1;
        var label = new GameObject("Button Label").AddComponent<WorldText>();
        label.Text = "Play";
        label.CharacterSize = 0.45f;
        label.Font = Font.Load("fonts/Fredoka-SemiBold");
        label.Transform.Position = new Vector2(0, -5.42f);
        label.SortingOrder = 2;
        label.OutlineColor = Color.FromHex("#1E6A24");
        label.OutlineWidth = 0.025f;

        var music = new GameObject("Music").AddComponent<AudioSource>();
        music.Clip = AudioClip.Load("sounds/music_home");
        music.Loop = true;
        music.Volume = 0.5f;
        music.OutputAudioMixerGroup = music.World.Audio.Mixer.FindGroup("Music");
        music.Play();
    }

    /// <summary>Makes a clicked candy hop and chime.</summary>
    private sealed class Hop : ScriptBehaviour
    {
        /// <summary>
        /// Seconds into the current hop; a negative value means the candy is at rest.
        /// </summary>
        private float m_Time = -1;
        public AudioSource? Sound { get; set; }

        protected override void Update()
        {
            if (Input.PointerDown && Camera.MainOf(World) is { } cam)
            {
                // Each Hop makes this test for itself on a press, and only the one whose own
                // object was hit goes on.
                var hit = Physics2D.OverlapPoint(World, cam.ScreenToWorldPoint(Input.PointerPosition));
                if (hit is not null && hit.GameObject == GameObject)
                {
                    // Restarts the hop even when one is already running.
                    m_Time = 0;
                    EngineLog.Info($"{Name} clicked");
                    if (AudioClip.Load("sounds/match") is { } clip) Sound?.PlayOneShot(clip);
                }
            }
            if (m_Time < 0) return;
            m_Time += Clock.DeltaTime;
            // Half a sine wave over 0.3 s: 0 at the start, 1 at 0.15 s (scale 1.15), back to 0 at
            // the end. The Min keeps a long frame from running past the half wave, where the sine
            // turns negative.
            var k = MathF.Sin(MathF.Min(1, m_Time / 0.3f) * MathF.PI);
            Transform.LocalScale = new Vector2(0.9f + 0.25f * k);
            // Sets the resting scale exactly instead of trusting the last sine value. It must
            // match the 0.9 Build gives the candy.
            if (m_Time >= 0.3f) { m_Time = -1; Transform.LocalScale = new Vector2(0.9f); }
        }
    }
}
