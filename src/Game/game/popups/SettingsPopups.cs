using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Popups;

/// <summary>The pause popup of a level: sound and music switches and the way out; the board takes no input while it is up.</summary>
public class InGameSettingsPopup : Popup, IInitializeWithContext<IContext>
{
    public SpriteSwapper? soundButton;
    public SpriteSwapper? musicButton;
    public ScenerySettingId m_ExitSceneryId = new();
    [NonSerialized] private OptionsService? m_OptionsService;
    [NonSerialized] private GameScene? m_GameScene;

    public void Initialize(IContext context)
    {
        m_OptionsService = context.Need<OptionsService>(this);
        m_GameScene = context.Optional<GameScene>();
    }

    public void DeInitialize() { }

    private GameScene? Scene => m_GameScene ? m_GameScene : GameScene.Of(World);

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        UpdateButtons();
        Scene?.SetInputEnabled(false);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        Scene?.SetInputEnabled(true);
        base.OnHide(stayOnStack, isOnTop);
    }

    public void UpdateButtons()
    {
        if (m_OptionsService is null) return;
        soundButton?.SetEnabled(m_OptionsService.GetSoundState());
        musicButton?.SetEnabled(m_OptionsService.GetMusicState());
    }

    public void OnSoundButtonPressed()
    {
        if (m_OptionsService is null) return;
        m_OptionsService.SetSoundState(!m_OptionsService.GetSoundState());
        UpdateButtons();
    }

    public void OnMusicButtonPressed()
    {
        if (m_OptionsService is null) return;
        m_OptionsService.SetMusicState(!m_OptionsService.GetMusicState());
        UpdateButtons();
    }

    public void OnExitButtonPressed() => Sceneries.Show(World, m_ExitSceneryId);

    public void OnResumeButtonPressed() => Close();
}

/// <summary>What the exit popup is asked for: leaving the level, or closing the game during it.</summary>
public sealed record ExitGamePopupData(bool QuitsGame);

/// <summary>"Leave the level?": leaving costs a life.</summary>
public class ExitGamePopup : Popup
{
    public SceneTransition? m_Transition;
    [NonSerialized] private bool m_QuitsGame;

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        m_QuitsGame = dataDelivery is not null && dataDelivery.TryGet<ExitGamePopupData>(out var data) && data is { QuitsGame: true };
        return base.OnSetupBeforeShow(dataDelivery);
    }

    public void OnExitButtonPressed()
    {
        // Quitting takes the level's life on the way out, once.
        if (m_QuitsGame)
        {
            World.Application.Quit();
            return;
        }
        LivesSystem.Of(World)?.RemoveLife();
        (m_Transition ?? GameObject.GetComponent<SceneTransition>())?.PerformTransition();
    }

    public void OnCloseButtonPressed() => Close();

    public void OnResumeButtonPressed() => Close();
}

/// <summary>The home popup of sound, music and avatar.</summary>
public class SettingsPopup : Popup, IInitializeWithContext<IContext>
{
    public ToggleGroup? avatarToggleGroup;
    public Slider? soundSlider;
    public Slider? musicSlider;
    [NonSerialized] public int currentAvatar;
    // The volumes the sliders show: 0 when switched off, else the saved volume.
    [NonSerialized] public float currentSound;
    [NonSerialized] public float currentMusic;
    [NonSerialized] private OptionsService? m_OptionsService;

    public void Initialize(IContext context) => m_OptionsService = context.Need<OptionsService>(this);

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        if (avatarToggleGroup is not null)
        {
            var selected = World.Preferences.GetInt(LevelKeys.AvatarSelected, 0);
            // Held from the saved choice, or the first sound or music change would store the girl over it.
            currentAvatar = selected;
            var toggles = avatarToggleGroup.GameObject.GetComponentsInChildren<Toggle>(includeInactive: false);
            for (var i = 0; i < toggles.Length; i++) toggles[i].IsOn = i == selected;
        }
        currentSound = m_OptionsService is { } o && o.GetSoundState() ? o.GetSoundVolume() : 0;
        currentMusic = m_OptionsService is { } m && m.GetMusicState() ? m.GetMusicVolume() : 0;
        soundSlider?.SetValueWithoutNotify(currentSound);
        musicSlider?.SetValueWithoutNotify(currentMusic);
    }

    public void OnGirlAvatarSelected() => currentAvatar = 0;

    public void OnBoyAvatarSelected() => currentAvatar = 1;

    // A toggle group reports the toggle switched off too: only the one switched on picks the avatar.
    // Saved at once: the back key closes the popup without its close button.
    public void OnGirlAvatarSelected(bool on)
    {
        if (!on) return;
        OnGirlAvatarSelected();
        World.Preferences.SetInt(LevelKeys.AvatarSelected, currentAvatar);
    }

    public void OnBoyAvatarSelected(bool on)
    {
        if (!on) return;
        OnBoyAvatarSelected();
        World.Preferences.SetInt(LevelKeys.AvatarSelected, currentAvatar);
    }

    public void OnSoundSliderValueChanged(float value)
    {
        currentSound = value;
        OnSaveButtonPressed();
    }

    public void OnMusicSliderValueChanged(float value)
    {
        currentMusic = value;
        OnSaveButtonPressed();
    }

    public void OnSaveButtonPressed()
    {
        World.Preferences.SetInt(LevelKeys.AvatarSelected, currentAvatar);
        // Through the kit's sound manager when there is one: it mutes its own long-running sources too.
        m_OptionsService?.SetSoundVolume(currentSound);
        m_OptionsService?.SetMusicVolume(currentMusic);
        if (SoundManager.Of(World) is { } sounds && sounds.IsValidObject())
        {
            sounds.SetSoundEnabled(currentSound > 0);
            sounds.SetMusicEnabled(currentMusic > 0);
            HomeScene.Of(World)?.UpdateButtons();
        }
    }

    public void OnCloseButtonPressed()
    {
        OnSaveButtonPressed();
        Close();
    }

    public void OnResetProgressButtonPressed() { }
}
