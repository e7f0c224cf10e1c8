/*
 * Draws the game's pictures and synthesises its sounds, then saves them as PNG and WAV files under
 * one content folder. WriteAll is a flat list of calls: each takes a Canvas from an art class, or
 * a sample array from Sounds, and hands it to one of two local functions that write the file and
 * share the running count. A picture may carry a metadata object, which is saved beside it as
 * JSON. File names are built here from plain strings, so renaming one changes what readers of the
 * folder must ask for.
 */
using Brimvale.Engine;

namespace Brimvale.ArtGen;

/// <summary>
/// Writes every generated sprite and sound under a content folder. Every shape and every random choice is
/// seeded and nothing reads the clock, so the same code writes the same bytes.
/// </summary>
public static class Generator
{
    /// <summary>Writes content/sprites and content/sounds under <paramref name="root"/>; returns the number of
    /// pictures and sounds written.</summary>
    public static int WriteAll(string root)
    {
        var sprites = Path.Combine(root, "sprites");
        var sounds = Path.Combine(root, "sounds");
        var written = 0;

        // Writes the JSON only when meta is given; with null, a JSON file left by an earlier run
        // stays as it is. The property names of the anonymous objects become the JSON keys as
        // written, so renaming pixelsPerUnit, border or pivot changes the file format.
        void Png(string name, Canvas canvas, object? meta = null)
        {
            canvas.Save(Path.Combine(sprites, name + ".png"));
            // WriteAllText does not create folders, so the sprites folder must exist by the time
            // Save has returned.
            if (meta is not null)
                File.WriteAllText(Path.Combine(sprites, name + ".json"), System.Text.Json.JsonSerializer.Serialize(meta) + "\n");
            // A picture and its JSON together add one, not two.
            written++;
        }

        // The rate only labels the samples; nothing is resampled. Music has to pass its own rate,
        // because 22050 Hz samples labelled 44100 would play twice as fast and an octave too high.
        void Wav(string name, float[] samples, int rate = Sounds.Rate)
        {
            Directory.CreateDirectory(sounds);
            File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), WavCodec.Write(1, rate, samples));
            written++;
        }

        var candyMeta = new { pixelsPerUnit = Art.CandySize };
        foreach (var (name, color) in Art.CandyColors)
        {
            Png($"candy_{name}", Art.Candy(name, color), candyMeta);
            Png($"candy_{name}_striped_h", Art.Candy(name, color, "striped_h"), candyMeta);
            Png($"candy_{name}_striped_v", Art.Candy(name, color, "striped_v"), candyMeta);
            Png($"candy_{name}_wrapped", Art.Candy(name, color, "wrapped"), candyMeta);
        }
        Png("candy_color_bomb", Art.ColorBomb(), candyMeta);
        Png("cell_light", Art.Cell(true), candyMeta);
        Png("cell_dark", Art.Cell(false), candyMeta);
        // Each kind both selects the drawing and ends the file name, so the two cannot drift
        // apart.
        foreach (var kind in new[] { "honey", "ice", "syrup", "marshmallow", "chocolate", "unbreakable" })
            Png($"block_{kind}", Art.Overlay(kind), candyMeta);
        Png("collectable", Art.Collectable(), candyMeta);
        Png("collectable_duck", Art.Duck(), candyMeta);
        Png("egg", Art.Egg(), candyMeta);
        Png("egg_brown", Art.Egg(brown: true), candyMeta);

        Png("ui_panel", Art.Panel(), new { pixelsPerUnit = 100, border = new[] { 40, 44, 40, 40 } });
        foreach (var (name, hex) in new[] { ("green", "#3CC84A"), ("orange", "#FF9A1F"), ("blue", "#2E8BFF"), ("pink", "#F2508A") })
            Png($"ui_button_{name}", Art.Button(Color.FromHex(hex)), new { pixelsPerUnit = 100, border = new[] { 40, 40, 40, 40 } });
        Png("icon_coin", Art.Coin());
        Png("icon_gem", Art.Gem());
        Png("icon_chest", Art.Chest());
        Png("icon_chest_open", Art.ChestOpen());
        Png("icon_heart", Art.Heart());
        Png("icon_video", Art.Video());
        Png("icon_no_ads", Art.NoAds());
        Png("icon_star", Art.Star());
        Png("icon_star_off", Art.Star(lit: false));
        Png("fx_burst", Art.Burst());
        Png("fx_confetti", Art.Confetti());
        Png("ui_badge", Art.Badge());
        Png("promo_solitaire", Art.PromoSolitaire());
        foreach (var kind in new[] { "lollipop", "bomb", "switch", "color_bomb" })
            Png($"icon_booster_{kind}", Art.BoosterIcon(kind));
        Png("background", Art.Background(), new { pixelsPerUnit = 100 });
        Png("white", Art.Square(8, Color.White), new { pixelsPerUnit = 8 });
        Png("bg_cloud", FinishArt.Cloud(), new { pixelsPerUnit = 100 });
        Png("bg_twinkle", FinishArt.Twinkle(), new { pixelsPerUnit = 100 });
        Png("ui_pointer", FinishArt.Pointer());
        Png("ui_tick", FinishArt.GoalMark(true));
        Png("ui_cross", FinishArt.GoalMark(false));
        Png("ui_bar_track", FinishArt.BarTrack(), new { pixelsPerUnit = 100, border = new[] { 20, 20, 20, 20 } });
        Png("ui_bar_fill", FinishArt.BarFill(), new { pixelsPerUnit = 100, border = new[] { 16, 14, 16, 14 } });
        Png("avatar_girl", FinishArt.Avatar(false));
        Png("avatar_boy", FinishArt.Avatar(true));

        // Wonders: one world unit per pixel; stages stand on their bottom edge, the small picture is for popups.
        var bottomPivot = new { pixelsPerUnit = 1, pivot = new[] { 0.5, 0.0 } };
        // Six pictures per wonder: four stages, the small whole and the level background. Stage
        // numbers count from 0 at the bottom, so wonder_windmill_stage0 is the foot of the mill.
        foreach (var wonder in WonderArt.Names)
        {
            for (var stage = 0; stage < WonderArt.Stages; stage++)
                Png($"wonder_{wonder}_stage{stage}", WonderArt.Stage(wonder, stage), bottomPivot);
            Png($"wonder_{wonder}", WonderArt.Full(wonder));
            // At 1280 pixels per unit the default 720 x 1280 picture is 1 unit high and 0.5625
            // wide. Changing the default height in LevelBackground needs the same change here.
            Png($"level_background_{wonder}", WonderArt.LevelBackground(wonder), new { pixelsPerUnit = 1280 });
        }
        Png("wonder_scaffold", WonderArt.Scaffold(), bottomPivot);
        Png("wonder_worker", WonderArt.Worker(), bottomPivot);
        Png("wonder_sky", WonderArt.Sky(), new { pixelsPerUnit = 1 });
        // The pivot's second number runs from 0 at the bottom to 1 at the top, so the ground hangs
        // from its top edge.
        Png("wonder_ground", WonderArt.Ground(), new { pixelsPerUnit = 1, pivot = new[] { 0.5, 1.0 } });
        Png("wonder_sparkles", WonderArt.Sparkles(), new { pixelsPerUnit = 1 });
        Png("wonder_hammer", WonderArt.Hammer(), bottomPivot);
        Png("wonder_dust", WonderArt.Dust(), new { pixelsPerUnit = 1 });
        Png("wonder_spark", WonderArt.Spark(), new { pixelsPerUnit = 1 });
        Png("map_meadow", WonderArt.Map());
        Png("icon_lock", WonderArt.Lock());

        foreach (var (room, pieces) in DecorationArt.Rooms)
        {
            Png($"decor_{room}", DecorationArt.Backdrop(room));
            // The slot picks the piece and also the row of Palettes, so pieces at the same
            // position in different rooms share colours. Palettes needs a row for each slot of the
            // longest room and three entries in each row used. File names count options from 1:
            // option 0 is saved with the ending 1.
            for (var slot = 0; slot < pieces.Length; slot++)
                for (var option = 0; option < 3; option++)
                    Png($"decor_{room}_{pieces[slot]}{option + 1}", DecorationArt.Piece(pieces[slot], DecorationArt.Palettes[slot][option]));
        }

        Wav("swap", Sounds.Swap());
        Wav("match", Sounds.Match());
        Wav("special", Sounds.Special());
        Wav("explosion", Sounds.Explosion());
        Wav("win", Sounds.Win());
        Wav("lose", Sounds.Lose());
        Wav("button_click", Sounds.ButtonClick());
        Wav("coin", Sounds.Coin());
        Wav("popup_open", Sounds.PopupOpen());
        Wav("popup_close", Sounds.PopupClose());
        Wav("music_home", Sounds.Music(Sounds.Home), Sounds.MusicRate);
        Wav("music_map", Sounds.Music(Sounds.Map), Sounds.MusicRate);
        Wav("music_level", Sounds.Music(Sounds.Level), Sounds.MusicRate);
        return written;
    }
}
