using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>
/// A level of the wonder map: the current one (its own look, a shine, its number), a won one (its number and
/// the stars it earned) or a locked one (a lock, no number). The wonder popup shows the levels of the stage
/// being played; the current one plays as the popup's play button does.
/// </summary>
public class LevelButton : ScriptBehaviour
{
    public int numLevel;
    public Sprite? currentButtonSprite, playedButtonSprite, lockedButtonSprite, yellowStarSprite;
    public Image? buttonImage;
    public Text? numLevelTextBlue, numLevelTextPink;
    public Image? star1, star2, star3;
    public GameObject? shineAnimation;

    // The level the wonder plays next; each wonder counts its own levels, so the popup gives it.
    [NonSerialized] private int m_Next;
    // The wonder and cycle whose level this is: each keeps its own stars. A button given none shows none.
    [NonSerialized] private LevelPlace? m_Place;
    [NonSerialized] private Action? m_Play;
    // Each star's look as the button was made, the faded one: a button the popup moves to another level shows
    // only that level's stars.
    [NonSerialized] private (Sprite? Sprite, Color Color)[]? m_Unearned;

    protected override void Start()
    {
        GameObject.GetComponent<Button>()?.AddListener(OnButtonPressed);
        Refresh();
    }

    /// <summary>Shows the level at <paramref name="place"/> against the wonder's next level; <paramref name="play"/> plays the current one.</summary>
    public void SetLevel(LevelPlace place, int next, Action? play)
    {
        m_Place = place;
        numLevel = place.Number;
        m_Next = next;
        m_Play = play;
        Refresh();
    }

    /// <summary>The level played next: the wonder's, else the kit's "next_level" (0 counting as 1).</summary>
    public int NextLevel => m_Next > 0 ? m_Next : Math.Max(World.Preferences.GetInt("next_level", 0), 1);

    public bool IsLocked => buttonImage is not null && buttonImage.Sprite == lockedButtonSprite && lockedButtonSprite is not null;

    public void Refresh()
    {
        var number = numLevel.ToString(CultureInfo.InvariantCulture);
        if (numLevelTextBlue is not null) numLevelTextBlue.Text = number;
        if (numLevelTextPink is not null) numLevelTextPink.Text = number;
        var next = NextLevel;
        Image?[] stars = [star1, star2, star3];
        m_Unearned ??= stars.Select(s => (s?.Sprite, s?.Color ?? Color.White)).ToArray();
        if (numLevel == next)
        {
            SetSprite(currentButtonSprite);
            foreach (var s in stars) s?.GameObject.SetActive(false);
            shineAnimation?.SetActive(true);
            numLevelTextBlue?.GameObject.SetActive(true);
            numLevelTextPink?.GameObject.SetActive(false);
        }
        else if (numLevel < next)
        {
            SetSprite(playedButtonSprite);
            shineAnimation?.SetActive(false);
            numLevelTextBlue?.GameObject.SetActive(false);
            numLevelTextPink?.GameObject.SetActive(true);
            var earned = m_Place is { } place ? World.Preferences.GetInt((place with { Number = numLevel }).StarsKey, 0) : 0;
            for (var i = 0; i < stars.Length; i++)
            {
                if (stars[i] is not { } star) continue;
                star.GameObject.SetActive(true);
                // An earned star is the yellow one, drawn whole; the others keep the faded look.
                if (i < earned && yellowStarSprite is not null) { star.Sprite = yellowStarSprite; star.Color = Color.White; }
                else (star.Sprite, star.Color) = m_Unearned[i];
            }
        }
        else
        {
            SetSprite(lockedButtonSprite);
            shineAnimation?.SetActive(false);
            numLevelTextBlue?.GameObject.SetActive(false);
            numLevelTextPink?.GameObject.SetActive(false);
            foreach (var s in stars) s?.GameObject.SetActive(false);
        }
    }

    private void SetSprite(Sprite? sprite)
    {
        if (buttonImage is not null) buttonImage.Sprite = sprite;
    }

    /// <summary>
    /// A press: nothing on a locked level or away from the wonder map; the current level plays as the popup's
    /// play button does (the lives shop without a life, a message for a level that cannot be read). A won
    /// level is not played again from here: a second win would count as the next level's and skip it.
    /// </summary>
    public void OnButtonPressed()
    {
        if (IsLocked || LevelScene.GetLevelScene(World) is null) return;
        if (numLevel == NextLevel) m_Play?.Invoke();
    }
}

/// <summary>The player's chosen avatar on the map, over the current level, gently bobbing once it floats.</summary>
public class LevelAvatar : ScriptBehaviour
{
    public Sprite? girlAvatarSprite, boyAvatarSprite;
    public Image? avatarImage;
    public bool floating;
    public float runningTime;
    /// <summary>How far a frame's bob moves it, in its canvas's units per unit of the sine.</summary>
    public float floatAmplitude = 0.002f;

    protected override void Start() => ShowAvatar();

    /// <summary>The boy when "avatar_selected" is not 0, else the girl.</summary>
    public void ShowAvatar()
    {
        if (avatarImage is not null) avatarImage.Sprite = World.Preferences.GetInt("avatar_selected", 0) != 0 ? boyAvatarSprite : girlAvatarSprite;
    }

    public void StartFloatingAnimation() => floating = true;

    protected override void Update()
    {
        if (!floating) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new System.Numerics.Vector2(p.X, p.Y + MathF.Sin(runningTime + Clock.DeltaTime) * floatAmplitude);
        runningTime += 2 * Clock.DeltaTime;
    }
}
