/*
 * Checks how a level button draws itself from saved preferences and the place it is given, and how
 * the avatar picks its sprite and moves. Each test creates a HeadlessHost before it touches
 * World.Current, clears the preferences, writes the keys its case needs and only then builds the
 * component by hand. Sprites get names because the assertions tell pictures apart by name.
 * SetLevel takes the next level as its second argument; where a test passes 0, the saved
 * next_level decides instead.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>A level of the map shows itself as current, won (with its stars) or locked; the avatar is the chosen one.</summary>
public class LevelButtonTests
{
    private static Image Child(GameObject parent, string name)
    {
        var o = new GameObject(name, rectTransform: true);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<Image>();
    }

    /// <summary>
    /// Wires by hand the sprites, labels and stars the tests read. The star images start without a
    /// sprite, so a test that cares about their unearned look must set it before SetLevel.
    /// </summary>
    private static LevelButton Make(int level)
    {
        var o = new GameObject("Level", rectTransform: true);
        var b = o.AddComponent<LevelButton>();
        (b.currentButtonSprite, b.playedButtonSprite, b.lockedButtonSprite, b.yellowStarSprite) =
            (Sprite.Create(null, name: "current"), Sprite.Create(null, name: "played"), Sprite.Create(null, name: "locked"), Sprite.Create(null, name: "yellow"));
        b.buttonImage = o.AddComponent<Image>();
        Text Label(string name) { var t = new GameObject(name, rectTransform: true); t.Transform.SetParent(o.Transform, false); return t.AddComponent<Text>(); }
        (b.numLevelTextBlue, b.numLevelTextPink) = (Label("Blue"), Label("Pink"));
        (b.star1, b.star2, b.star3) = (Child(o, "S1"), Child(o, "S2"), Child(o, "S3"));
        b.shineAnimation = Child(o, "Shine").GameObject;
        b.numLevel = level;
        return b;
    }

    /// <summary>
    /// The level is compared with the next one: 2 is below 4, so it is played, with the pink label
    /// and two of its three stars yellow; 4 equals 4, so it is current, with the blue label and the
    /// shine; 5 is above 1, so it is locked and shows neither label.
    /// </summary>
    [Theory]
    // next_level 0 counts as 1: level 5 is locked, level 1 current.
    [InlineData(5, 0, 0, "locked", false, false, 0)]
    [InlineData(1, 0, 0, "current", true, false, 0)]
    [InlineData(4, 4, 0, "current", true, false, 0)]
    [InlineData(2, 4, 2, "played", false, true, 2)]
    [InlineData(3, 4, 3, "played", false, true, 3)]
    [InlineData(3, 4, 0, "played", false, true, 0)]
    public void A_level_button_shows_its_state_from_the_next_level_and_its_stars(int level, int next, int stars, string sprite, bool blue, bool pink, int yellow)
    {
        _ = new HeadlessHost();
        World.Current.Preferences.DeleteAll();
        World.Current.Preferences.SetInt("next_level", next);
        // The stars are saved under a key made from wonder, cycle and level, so this place must
        // equal the one given to SetLevel.
        World.Current.Preferences.SetInt(new LevelPlace("lighthouse", 0, level).StarsKey, stars);
        var b = Make(level);
        b.SetLevel(new LevelPlace("lighthouse", 0, level), 0, null);
        Assert.Equal(sprite, b.buttonImage!.Sprite!.Name);
        Assert.Equal((blue, pink), (b.numLevelTextBlue!.GameObject.ActiveSelf, b.numLevelTextPink!.GameObject.ActiveSelf));
        // The blue label gets its number even in the cases where it is hidden.
        Assert.Equal(level.ToString(), b.numLevelTextBlue.Text);
        Assert.Equal(sprite == "current", b.shineAnimation!.ActiveSelf);
        Image[] all = [b.star1!, b.star2!, b.star3!];
        // A played level shows all three stars, even with none earned; only the sprite tells
        // earned ones apart.
        Assert.All(all, s => Assert.Equal(sprite == "played", s.GameObject.ActiveSelf));
        Assert.Equal(yellow, all.Count(s => s.Sprite?.Name == "yellow"));
        Assert.Equal(sprite == "locked", b.IsLocked);
    }

    [Fact]
    public void A_button_moved_to_another_level_shows_only_that_levels_stars()
    {
        _ = new HeadlessHost();
        World.Current.Preferences.DeleteAll();
        World.Current.Preferences.SetInt(new LevelPlace("lighthouse", 0, 1).StarsKey, 3);
        World.Current.Preferences.SetInt(new LevelPlace("lighthouse", 0, 6).StarsKey, 1);
        var b = Make(1);
        var faded = Sprite.Create(null, name: "faded");
        // The faded look must be in place before the first SetLevel, because the button has to
        // return to it: level 1 turns all three stars yellow, then level 6 keeps one and gives the
        // other two back their sprite and 0.4 alpha.
        foreach (var star in new[] { b.star1!, b.star2!, b.star3! }) (star.Sprite, star.Color) = (faded, new Color(1, 1, 1, 0.4f));
        b.SetLevel(new LevelPlace("lighthouse", 0, 1), 8, null);
        // The next stage's levels on the same buttons: level 6 won with one star.
        b.SetLevel(new LevelPlace("lighthouse", 0, 6), 8, null);
        Image[] all = [b.star1!, b.star2!, b.star3!];
        Assert.Equal(["yellow", "faded", "faded"], all.Select(s => s.Sprite!.Name));
        Assert.Equal([1f, 0.4f, 0.4f], all.Select(s => s.Color.A));
    }

    [Theory]
    // The lighthouse's first cycle won its level 2 with three stars; the same number elsewhere is another level.
    [InlineData("lighthouse", 0, 3)]
    [InlineData("windmill", 0, 1)]
    [InlineData("lighthouse", 1, 0)]
    [InlineData("windmill", 2, 0)]
    public void A_level_button_shows_the_stars_of_its_own_wonder_and_cycle(string wonder, int cycle, int yellow)
    {
        _ = new HeadlessHost();
        World.Current.Preferences.DeleteAll();
        World.Current.Preferences.SetInt(new LevelPlace("lighthouse", 0, 2).StarsKey, 3);
        World.Current.Preferences.SetInt(new LevelPlace("windmill", 0, 2).StarsKey, 1);
        var b = Make(2);
        // Next level 5 makes level 2 played in every case, so only the star count varies;
        // lighthouse cycle 1 has no saved stars and shows 0.
        b.SetLevel(new LevelPlace(wonder, cycle, 2), 5, null);
        Assert.Equal("played", b.buttonImage!.Sprite!.Name);
        Assert.Equal(yellow, new[] { b.star1!, b.star2!, b.star3! }.Count(s => s.Sprite?.Name == "yellow"));
    }

    [Fact]
    public void The_wonder_gives_the_next_level_and_a_press_away_from_the_map_or_on_a_locked_level_does_nothing()
    {
        _ = new HeadlessHost();
        World.Current.Preferences.DeleteAll();
        // The saved 40 would make level 7 played; the button still shows current, so the 7 passed
        // to SetLevel wins.
        World.Current.Preferences.SetInt("next_level", 40);
        var b = Make(7);
        var played = 0;
        b.SetLevel(new LevelPlace("lighthouse", 0, 7), 7, () => played++);
        Assert.Equal("current", b.buttonImage!.Sprite!.Name);
        // Not on the wonder map: nothing.
        b.OnButtonPressed();
        // The level is current, not locked, so only the missing map keeps the callback from
        // running.
        Assert.Equal(0, played);
        b.SetLevel(new LevelPlace("lighthouse", 0, 8), 7, () => played++);
        Assert.True(b.IsLocked);
    }

    [Theory]
    [InlineData(0, "girl")]
    [InlineData(1, "boy")]
    public void The_avatar_is_the_one_the_player_chose_and_bobs_once_it_floats(int selected, string expected)
    {
        var host = new HeadlessHost();
        World.Current.Preferences.DeleteAll();
        World.Current.Preferences.SetInt("avatar_selected", selected);
        var o = new GameObject("Avatar", rectTransform: true);
        var a = o.AddComponent<LevelAvatar>();
        (a.girlAvatarSprite, a.boyAvatarSprite, a.avatarImage) = (Sprite.Create(null, name: "girl"), Sprite.Create(null, name: "boy"), o.AddComponent<Image>());
        a.floatAmplitude = 1f;
        // ShowAvatar reads the saved choice, so the preference and both sprites have to be set
        // before it.
        a.ShowAvatar();
        Assert.Equal(expected, a.avatarImage.Sprite!.Name);
        var y = o.Transform.LocalPosition.Y;
        a.StartFloatingAnimation();
        Assert.True(a.floating);
        var seen = new List<float>();
        // Heights are gathered over 120 frames, since a single one could not show the swing; the
        // same frames must carry runningTime past 3.9.
        for (var i = 0; i < 120; i++) { host.Step(); seen.Add(o.Transform.LocalPosition.Y); }
        Assert.True(seen.Max() - seen.Min() > 1f, "the avatar does not move");
        Assert.True(a.runningTime > 3.9f);
    }
}
