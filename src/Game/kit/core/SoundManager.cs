using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Kit.Core;

/// <summary>
/// The kit's named sound effects, one per world: "Plumtide", "CandyFalling", ... played through pooled
/// players. A name with no clip is reported once and stays silent: a missing sound never stops the board.
/// </summary>
public class SoundManager : ScriptBehaviour
{
    /// <summary>The world's sound player, once it started there (it goes with its world).</summary>
    public static SoundManager? Of(World world) => PerWorld<Held>.Of(world).Sounds;

    internal sealed class Held { public SoundManager? Sounds; public BackgroundMusic? Music; }

    public List<AudioClip> sounds = new();
    public ObjectPool? soundPool;
    public readonly Dictionary<string, AudioClip> nameToSound = new();
    /// <summary>
    /// The board's effects play at this share of their clips' level. A move's effects meet: a match, the fall after it,
    /// a blocker breaking, a goal's coin, each peaking at 0.6-0.85 in its first tenth of a second; at full level two of
    /// them over the music passed the mix's ceiling and the limiter ducked the music 3 dB or more under most moves.
    /// </summary>
    public float effectVolume = 0.5f;
    public BackgroundMusic? bgMusic;
    /// <summary>The ambient sound's source (the scene object "BackgroundSound"); muted with the sound switch.</summary>
    public AudioSource? bgSound;

    /// <summary>
    /// The kit's sound names that share one of the game's generated clips (under "sounds/"); a name found
    /// neither among the clips nor here is unknown.
    /// </summary>
    public Dictionary<string, string> aliases = new()
    {
        ["Plumtide"] = "match", ["CandyFalling"] = "swap", ["Error"] = "swap", ["Button"] = "button_click",
        ["BuyPopButton"] = "button_click", ["CoinsPopButton"] = "coin", ["ReachedGoal"] = "coin", ["StarProgressBar"] = "coin",
        ["ComplimentText"] = "win", ["BoosterAward"] = "special", ["CandyWrap"] = "special", ["ColorBomb"] = "special",
        ["LineVerticalHorizontal"] = "special", ["Chocolate"] = "explosion", ["ChocolateExpand"] = "explosion",
        ["Collectable"] = "coin", ["Egg"] = "explosion", ["Honey"] = "explosion", ["Ice"] = "explosion",
        ["Marshmallow"] = "explosion", ["Syrup"] = "explosion", ["Rain"] = "lose",
    };

    private readonly HashSet<string> m_Reported = new();
    private ISoundSwitches? m_Switches;

    protected override void Start()
    {
        var held = PerWorld<Held>.Of(World);
        if (held.Sounds && !ReferenceEquals(held.Sounds, this))
        {
            Destroy(GameObject);
            return;
        }
        held.Sounds = this;
        DontDestroyOnLoad(GameObject);
        soundPool ??= GameObject.GetComponent<ObjectPool>() ?? MakePool();
        AddSounds(sounds);
        bgMusic ??= GameObject.Find(World, "BackgroundMusic")?.GetComponent<BackgroundMusic>();
        bgSound ??= GameObject.Find(World, "BackgroundSound")?.GetComponent<AudioSource>();
        m_Switches = StaticContext.Of(World).Optional<ISoundSwitches>();
        KitSound.Of(World).Requested += OnRequested;
    }

    protected override void OnDestroy()
    {
        var held = PerWorld<Held>.Of(World);
        if (!ReferenceEquals(held.Sounds, this)) return;
        KitSound.Of(World).Requested -= OnRequested;
        held.Sounds = null;
    }

    private ObjectPool MakePool()
    {
        var template = new GameObject("SoundFx");
        template.SetActive(false);
        template.Transform.SetParent(Transform, false);
        template.AddComponent<AudioSource>();
        template.AddComponent<SoundFx>();
        var pool = GameObject.AddComponent<ObjectPool>();
        pool.prefab = template;
        return pool;
    }

    private void OnRequested(string name, bool loop) => PlaySound(name, loop);

    private bool SoundOn
    {
        get
        {
            try { return m_Switches?.GetSoundState() ?? true; }
            catch (InvalidOperationException) { return true; }
        }
    }

    /// <summary>Registers clips by name; a name already taken keeps its first clip and is reported.</summary>
    public void AddSounds(IEnumerable<AudioClip?> clips)
    {
        foreach (var clip in clips)
        {
            if (clip is null) continue;
            if (!nameToSound.TryAdd(clip.Name, clip)) Log.Warning($"Sound {clip.Name} is registered twice; the first clip stays");
        }
    }

    public void RemoveSounds(IEnumerable<AudioClip?> clips)
    {
        foreach (var clip in clips)
            if (clip is not null) nameToSound.Remove(clip.Name);
    }

    /// <summary>The clip of a sound name, or null (reported once) when there is none.</summary>
    public AudioClip? Find(string name)
    {
        if (nameToSound.TryGetValue(name, out var clip)) return clip;
        var file = aliases.GetValueOrDefault(name, name);
        clip = AudioClip.Load("sounds/" + file);
        if (clip is not null) nameToSound[name] = clip;
        else if (m_Reported.Add(name)) Log.Warning($"Sound {name} has no clip; it stays silent");
        return clip;
    }

    /// <summary>
    /// The sounds a level's board plays, by the names it asks for them: loaded with the level, so a cascade's first
    /// special candy or compliment does not read and decode its clip in the middle of the move.
    /// </summary>
    public static readonly string[] BoardSounds =
    [
        "Plumtide", "CandyFalling", "Error", "CandyWrap", "ColorBomb", "LineVerticalHorizontal", "ComplimentText", "Collectable",
        "ReachedGoal", "StarProgressBar", "BoosterAward", "Chocolate", "ChocolateExpand", "Egg", "Honey", "Ice", "Marshmallow", "Syrup",
    ];

    /// <summary>
    /// How many of the board's sounds may play at once: a cascade's match, fall, blocker and goal sounds overlap, each
    /// for its clip's length.
    /// </summary>
    public const int BoardVoices = 16;

    /// <summary>
    /// Loads the clips of <paramref name="names"/> now (each once) and makes players for <paramref name="voices"/>
    /// sounds at once, so playing them later reads and makes nothing.
    /// </summary>
    public void Preload(IEnumerable<string> names, int voices = 0)
    {
        foreach (var name in names) Find(name);
        soundPool?.Reserve(voices);
    }

    public void PlaySound(string name, bool loop = false)
    {
        if (!SoundOn) return;
        PlaySound(Find(name), loop);
    }

    public void PlaySound(AudioClip? clip, bool loop = false)
    {
        if (!SoundOn || clip is null || soundPool is null) return;
        soundPool.GetObject().GetComponent<SoundFx>()?.Play(clip, loop, effectVolume);
    }

    /// <summary>Stops every player of the sound's clip.</summary>
    public void StopSound(string name)
    {
        if (soundPool is null || !nameToSound.TryGetValue(name, out var clip)) return;
        foreach (var fx in soundPool.GameObject.GetComponentsInChildren<SoundFx>())
            if (fx.GameObject.ActiveSelf && ReferenceEquals(fx.audioSource?.Clip, clip)) fx.Return();
    }

    /// <summary>Stores the sound switch (the mixer follows it) and mutes the ambient sound when off.</summary>
    public void SetSoundEnabled(bool enabled)
    {
        m_Switches?.SetSoundState(enabled);
        if (bgSound.IsValidObject()) bgSound!.Mute = !enabled;
    }

    /// <summary>Stores the music switch (the mixer follows it) and mutes the background music's source when off.</summary>
    public void SetMusicEnabled(bool enabled)
    {
        m_Switches?.SetMusicState(enabled);
        if (bgMusic.IsValidObject() && bgMusic!.musicSource.IsValidObject()) bgMusic.musicSource!.Mute = !enabled;
    }

    public void ToggleSound() => SetSoundEnabled(!SoundOn);

    public void ToggleMusic()
    {
        if (m_Switches is { } o) SetMusicEnabled(!o.GetMusicState());
    }
}

/// <summary>
/// The long-running sources beside the sound effects, one per world: the music source (the playlists of
/// the audio manager carry the game's music, so the shipped one holds no clip) and the ambient sound, each
/// routed to its mixer group and started muted when its switch is off.
/// </summary>
public class BackgroundMusic : ScriptBehaviour
{
    /// <summary>The world's long-running sources, once they started there.</summary>
    public static BackgroundMusic? Of(World world) => PerWorld<SoundManager.Held>.Of(world).Music;

    public AudioSource? musicSource;
    public AudioSource? soundSource;
    private ISoundSwitches? m_Switches;

    protected override void Start()
    {
        var held = PerWorld<SoundManager.Held>.Of(World);
        if (held.Music && !ReferenceEquals(held.Music, this))
        {
            Destroy(GameObject);
            return;
        }
        held.Music = this;
        DontDestroyOnLoad(GameObject);
        m_Switches = StaticContext.Of(World).Optional<ISoundSwitches>();
        Begin(musicSource, "Music", State(o => o.GetMusicState()));
        Begin(soundSource, "Sound", State(o => o.GetSoundState()));
    }

    protected override void OnDestroy()
    {
        var held = PerWorld<SoundManager.Held>.Of(World);
        if (ReferenceEquals(held.Music, this)) held.Music = null;
    }

    private bool State(Func<ISoundSwitches, bool> read)
    {
        try { return m_Switches is null || read(m_Switches); }
        catch (InvalidOperationException) { return true; }
    }

    private static void Begin(AudioSource? source, string group, bool on)
    {
        if (source.IsNullObject()) return;
        source!.OutputAudioMixerGroup ??= source.World.Audio.Mixer.FindGroup(group);
        source.Mute = !on;
        if (source.Clip is not null) source.Play();
    }
}

/// <summary>
/// The player's music and sound switches as the kit's sounds read and set them; the game keeps them in its saved
/// data. Without them (a board shown on its own) every sound plays.
/// </summary>
public interface ISoundSwitches
{
    bool GetMusicState();
    bool GetSoundState();
    void SetMusicState(bool state);
    void SetSoundState(bool state);
}

/// <summary>A marker component of the kit's manager object; it has no behaviour of its own.</summary>
public class SetFps : ScriptBehaviour;

/// <summary>One pooled player: plays a clip and goes back to its pool when the clip ends; a looped clip plays until stopped.</summary>
public class SoundFx : ScriptBehaviour
{
    public AudioSource? audioSource;
    private float m_ReturnAt = -1;

    public void Play(AudioClip? clip, bool loop, float volume = 1f)
    {
        if (clip is null) return;
        audioSource ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        // Through the mixer's sound group, so the settings' switch and volume reach the board's sounds too.
        audioSource.OutputAudioMixerGroup ??= audioSource.World.Audio.Mixer.FindGroup("Sound");
        audioSource.Clip = clip;
        audioSource.Loop = loop;
        audioSource.Volume = volume;
        audioSource.Play();
        // The mix hears one start of a clip begun again within a moment: a repeat it dropped frees its player now.
        if (!audioSource.IsPlaying)
        {
            Return();
            return;
        }
        m_ReturnAt = loop ? -1 : Clock.UnscaledTime + clip.Length + 0.1f;
    }

    protected override void Update()
    {
        if (m_ReturnAt >= 0 && Clock.UnscaledTime >= m_ReturnAt) Return();
    }

    public void Return()
    {
        m_ReturnAt = -1;
        audioSource?.Stop();
        var pooled = GameObject.GetComponent<PooledObject>();
        if (pooled is not null) pooled.Return();
        else GameObject.SetActive(false);
    }
}

/// <summary>Sound calls for animation events and controls authored in content.</summary>
public class PlaySound : ScriptBehaviour
{
    public void Play(string name) => SoundManager.Of(World)?.PlaySound(name, false);
    public void PlayLooped(string name) => SoundManager.Of(World)?.PlaySound(name, true);
    public void Stop(string name) => SoundManager.Of(World)?.StopSound(name);
}
