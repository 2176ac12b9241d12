using Raylib_cs;
using RushLane.Engine;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Audio;

/// <summary>
/// The audio middleware over Raylib's device. One-shots are panned and attenuated by their distance from
/// the main camera when they start; attached sounds follow their object every frame and stop with it;
/// looping groups (music) stream and play at their own level wherever their object is.
/// Without a device (headless, or none found) the groups are still known, so unknown names are still
/// reported, and nothing plays.
/// </summary>
internal sealed class AudioMiddleware : IAudioMiddleware, IDisposable
{
    /// <summary>Within this distance of the camera a sound plays at its full level.</summary>
    public const float FullLevelDistance = 12f;
    private const int VoicesPerFile = 4;
    private const float MaxPan = 0.75f;

    private sealed class Variation
    {
        public Sound[] voices = [];
        public int nextVoice;
        public Music music;
        public bool isMusic;
        public double seconds;
        public string file = "";
    }

    private sealed class LoadedGroup
    {
        public required SoundGroup config;
        public readonly List<Variation> variations = new();
        public int last = -1;
    }

    private sealed class Playing
    {
        public LoadedGroup group = null!;
        public Variation variation = null!;
        public int voice;
        public SceneObject? attachedTo;
        public float pitch;
        public float gain = 1f;
    }

    private readonly string _contentRoot;
    private readonly bool _useDevice;
    private readonly TextWriter _notices;
    private readonly object _lock = new();
    private readonly Dictionary<string, LoadedGroup> _groups = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedUnknown = new(StringComparer.Ordinal);
    private readonly List<Playing> _playing = new();
    // Finished entries serve later sounds: one starts at nearly every play event.
    private readonly Stack<Playing> _spare = new();
    // The audio layer's own random source: never the game's seeded one, whose draws decide the race.
    private readonly Random _random;
    private readonly Func<double> _clock;
    private readonly MusicFader _fader = new();
    private readonly StreakTracker _streaks = new();
    private bool _deviceReady;
    private bool _paused;
    private float _master = 1f, _music = 1f, _effects = 1f;
    private bool _disposed;

    /// <param name="clock">Seconds, for fades, ducking and streaks; a test passes its own.</param>
    public AudioMiddleware(string contentRoot, bool useDevice, TextWriter notices, Func<double>? clock = null, Random? random = null)
    {
        _contentRoot = contentRoot;
        _useDevice = useDevice;
        _notices = notices;
        _random = random ?? new Random();
        if (clock == null)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
    }

    public bool DeviceReady => _deviceReady;
    public IReadOnlyCollection<string> GroupNames => _groups.Keys;

    /// <summary>Opens the device (if wanted) and loads every group. Safe on a loading thread.</summary>
    public void Load()
    {
        if (_useDevice)
        {
            if (!Log.ForceEnabled)
                AlsaErrors.Silence();
            Raylib.InitAudioDevice();
            _deviceReady = Raylib.IsAudioDeviceReady();
            if (!_deviceReady)
                _notices.WriteLine("no audio device: the game runs silent");
            else
                lock (_lock)
                    Raylib.SetMasterVolume(_master);
        }
        var problems = new List<string>();
        var configs = SoundGroups.Load(_contentRoot, problems);
        // Decoding takes a while: do it outside the lock so the drawing thread never waits on it.
        var loaded = new List<LoadedGroup>();
        foreach (var config in configs.Values)
        {
            var group = new LoadedGroup { config = config };
            if (_deviceReady)
                LoadVariations(group, problems);
            loaded.Add(group);
        }
        lock (_lock)
        {
            foreach (var group in loaded)
                _groups[group.config.Name] = group;
        }
        foreach (var p in problems)
            Log.Warning(p);
    }

    private void LoadVariations(LoadedGroup group, List<string> problems)
    {
        foreach (var file in group.config.Files)
        {
            var v = new Variation { isMusic = group.config.Loop, file = Path.GetFileName(file) };
            if (v.isMusic)
            {
                v.music = Raylib.LoadMusicStream(file);
                if (!Raylib.IsMusicValid(v.music))
                {
                    problems.Add($"{Relative(file)}: (file): cannot be decoded as audio");
                    continue;
                }
                v.music.Looping = true;
            }
            else
            {
                var first = Raylib.LoadSound(file);
                if (!Raylib.IsSoundValid(first))
                {
                    problems.Add($"{Relative(file)}: (file): cannot be decoded as audio");
                    continue;
                }
                v.seconds = first.FrameCount / (double)Math.Max(1u, first.Stream.SampleRate);
                v.voices = new Sound[VoicesPerFile];
                v.voices[0] = first;
                for (int i = 1; i < VoicesPerFile; i++)
                    v.voices[i] = Raylib.LoadSoundAlias(first);
            }
            group.variations.Add(v);
        }
    }

    private string Relative(string file) => Path.GetRelativePath(_contentRoot, file).Replace('\\', '/');

    public void PlayAt(string group, SceneObject at) => Start(group, at, attach: false);

    public void PlayAttached(string group, SceneObject on) => Start(group, on, attach: true);

    /// <summary>A one-shot at full level in the middle, wherever the camera is: the sample cue of the volume options.</summary>
    public void PlaySample(string group) => Start(group, null, attach: false);

    /// <summary>The player's volumes, each 0..1: master scales everything, music the looping groups, effects the rest.</summary>
    public void SetVolumes(float master, float music, float effects)
    {
        lock (_lock)
        {
            _master = Math.Clamp(master, 0f, 1f);
            _music = Math.Clamp(music, 0f, 1f);
            _effects = Math.Clamp(effects, 0f, 1f);
            if (!_deviceReady || _disposed)
                return;
            Raylib.SetMasterVolume(_master);
            foreach (var p in _playing)
            {
                if (p.variation.isMusic)
                    Raylib.SetMusicVolume(p.variation.music, Level(p.group, p.gain) * _fader.Gain(_clock()));
                else
                    Raylib.SetSoundVolume(p.variation.voices[p.voice], Level(p.group, p.gain));
            }
        }
    }

    private float Level(LoadedGroup group, float gain) => group.config.Volume * gain * (group.config.Loop ? _music : _effects);

    private void Start(string name, SceneObject? obj, bool attach)
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            if (!_groups.TryGetValue(name, out var group))
            {
                if (_reportedUnknown.Add(name))
                    Log.Warning($"sound group '{name}' is not configured in {SoundGroups.RelativePath}; it plays nothing");
                return;
            }
            if (!_deviceReady || group.variations.Count == 0 || (obj != null && !obj.Exists()))
                return;
            if (group.config.Loop)
            {
                // Asked again for the music already playing: keep it going rather than restart it.
                foreach (var p in _playing)
                {
                    if (p.group == group)
                    {
                        if (attach)
                            p.attachedTo = obj;
                        return;
                    }
                }
            }
            var v = group.variations[PickVariation(group)];
            float pitch = group.config.PitchMin + (float)_random.NextDouble() * (group.config.PitchMax - group.config.PitchMin);
            double now = _clock();
            if (group.config.Streak is { } streak)
                pitch *= _streaks.Next(streak, now);
            var playing = _spare.Count > 0 ? _spare.Pop() : new Playing();
            playing.group = group;
            playing.variation = v;
            playing.voice = -1;
            playing.attachedTo = attach ? obj : null;
            playing.pitch = pitch;
            var (gain, pan) = group.config.Loop || obj == null ? (1f, 0.5f) : Spatialise(obj.Position);
            playing.gain = gain;
            if (v.isMusic)
            {
                _fader.TrackStarted(now);
                Raylib.SetMusicVolume(v.music, Level(group, gain) * _fader.Gain(now));
                Raylib.SetMusicPitch(v.music, pitch);
                Raylib.SetMusicPan(v.music, pan);
                Raylib.PlayMusicStream(v.music);
                if (_paused)
                    Raylib.PauseMusicStream(v.music);
            }
            else
            {
                int voice = PickVoice(v);
                var s = v.voices[voice];
                Raylib.StopSound(s);
                Raylib.SetSoundVolume(s, Level(group, gain));
                Raylib.SetSoundPitch(s, pitch);
                Raylib.SetSoundPan(s, pan);
                Raylib.PlaySound(s);
                // The volume sample is heard even over the paused game (the options open from the pause overlay).
                if (_paused && obj != null)
                    Raylib.PauseSound(s);
                if (group.config.Duck is { } duck)
                    _fader.Duck(now, duck, v.seconds / pitch);
                playing.voice = voice;
                // The voice was taken from whatever played on it before (a loop: a predicate here would
                // capture, and its closure be made at every sound started, even those that play nothing).
                for (int i = _playing.Count - 1; i >= 0; i--)
                {
                    if (_playing[i].variation == v && _playing[i].voice == voice)
                        DropAt(i);
                }
            }
            _playing.Add(playing);
        }
    }

    private int PickVariation(LoadedGroup group)
    {
        int n = group.variations.Count;
        int i = _random.Next(n);
        // Never the same variation twice in a row when there is a choice.
        if (n > 1 && i == group.last)
            i = (i + 1 + _random.Next(n - 1)) % n;
        group.last = i;
        return i;
    }

    private static int PickVoice(Variation v)
    {
        for (int k = 0; k < v.voices.Length; k++)
        {
            int i = (v.nextVoice + k) % v.voices.Length;
            if (!Raylib.IsSoundPlaying(v.voices[i]))
            {
                v.nextVoice = (i + 1) % v.voices.Length;
                return i;
            }
        }
        int oldest = v.nextVoice;
        v.nextVoice = (oldest + 1) % v.voices.Length;
        return oldest;
    }

    /// <summary>Level and Raylib pan (0.5 centre, above it left) of a sound at a world position, heard from the main camera.</summary>
    private static (float gain, float pan) Spatialise(Vec3 source)
    {
        var cam = Scene.CurrentOrNull?.MainCamera;
        if (cam == null || !cam.Exists())
            return (1f, 0.5f);
        return Spatialise(source, cam.Object.Position, cam.Object.RightAxis);
    }

    public static (float gain, float pan) Spatialise(Vec3 source, Vec3 listener, Vec3 listenerRight)
    {
        var rel = source - listener;
        float distance = rel.Length();
        if (!float.IsFinite(distance))
            return (0f, 0.5f);
        float gain = distance <= FullLevelDistance ? 1f : FullLevelDistance / distance;
        float side = distance > 1e-3f ? Vec3.Dot(rel, listenerRight) / MathF.Max(distance, 1f) : 0f;
        float pan = 0.5f - 0.5f * Math.Clamp(side, -1f, 1f) * MaxPan;
        return (gain, pan);
    }

    public void StopAll()
    {
        lock (_lock)
        {
            if (!_deviceReady || _disposed)
            {
                DropAll();
                return;
            }
            foreach (var g in _groups.Values)
            {
                foreach (var v in g.variations)
                {
                    if (v.isMusic)
                        Raylib.StopMusicStream(v.music);
                    else
                    {
                        foreach (var s in v.voices)
                            Raylib.StopSound(s);
                    }
                }
            }
            DropAll();
        }
    }

    private void DropAt(int i)
    {
        var p = _playing[i];
        _playing.RemoveAt(i);
        p.attachedTo = null;
        _spare.Push(p);
    }

    private void DropAll()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            DropAt(i);
    }

    /// <summary>Once per drawn frame: feeds the music streams, moves attached sounds, drops finished ones.</summary>
    public void Update()
    {
        lock (_lock)
        {
            if (!_deviceReady || _disposed || _paused)
                return;
            double now = _clock();
            for (int i = _playing.Count - 1; i >= 0; i--)
            {
                var p = _playing[i];
                var v = p.variation;
                bool attachedGone = p.attachedTo != null && (!p.attachedTo.Exists() || !p.attachedTo.ActiveInHierarchy);
                if (v.isMusic)
                {
                    if (attachedGone)
                    {
                        Raylib.StopMusicStream(v.music);
                        DropAt(i);
                        continue;
                    }
                    Raylib.SetMusicVolume(v.music, Level(p.group, p.gain) * _fader.Gain(now));
                    Raylib.UpdateMusicStream(v.music);
                    continue;
                }
                var s = v.voices[p.voice];
                if (!Raylib.IsSoundPlaying(s))
                {
                    DropAt(i);
                    continue;
                }
                if (attachedGone)
                {
                    Raylib.StopSound(s);
                    DropAt(i);
                    continue;
                }
                if (p.attachedTo != null)
                {
                    var (gain, pan) = Spatialise(p.attachedTo.Position);
                    p.gain = gain;
                    Raylib.SetSoundVolume(s, Level(p.group, gain));
                    Raylib.SetSoundPan(s, pan);
                }
            }
        }
    }

    /// <summary>The file of the music playing now, if any.</summary>
    public string? PlayingMusic
    {
        get
        {
            lock (_lock)
                return _playing.Find(p => p.variation.isMusic)?.variation.file;
        }
    }

    /// <summary>The music's level now against its group volume: fade-in and ducking.</summary>
    public float MusicGain => _fader.Gain(_clock());

    public int PlayingCount
    {
        get
        {
            lock (_lock)
                return _playing.Count;
        }
    }

    /// <summary>The host's pause: everything holds where it is until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        lock (_lock)
        {
            if (_paused)
                return;
            _paused = true;
            if (!_deviceReady)
                return;
            foreach (var p in _playing)
            {
                if (p.variation.isMusic)
                    Raylib.PauseMusicStream(p.variation.music);
                else
                    Raylib.PauseSound(p.variation.voices[p.voice]);
            }
        }
    }

    public void Resume()
    {
        lock (_lock)
        {
            if (!_paused)
                return;
            _paused = false;
            if (!_deviceReady)
                return;
            foreach (var p in _playing)
            {
                if (p.variation.isMusic)
                    Raylib.ResumeMusicStream(p.variation.music);
                else
                    Raylib.ResumeSound(p.variation.voices[p.voice]);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            if (!_deviceReady)
                return;
            foreach (var g in _groups.Values)
            {
                foreach (var v in g.variations)
                {
                    if (v.isMusic)
                    {
                        Raylib.StopMusicStream(v.music);
                        Raylib.UnloadMusicStream(v.music);
                        continue;
                    }
                    for (int i = v.voices.Length - 1; i >= 0; i--)
                    {
                        Raylib.StopSound(v.voices[i]);
                        if (i > 0)
                            Raylib.UnloadSoundAlias(v.voices[i]);
                        else
                            Raylib.UnloadSound(v.voices[i]);
                    }
                }
            }
            _playing.Clear();
            Raylib.CloseAudioDevice();
            _deviceReady = false;
        }
    }
}
