/*
 * Turns game events into plays of named sound groups on the audio plug-in, reached through the
 * static Instance that is set on creation. Music is attached to the object passed in, while
 * effects play once at its position. Starting a sound first checks the sound setting; stopping
 * does not.
 */
using System.Diagnostics.CodeAnalysis;
using RushLane.Engine;
using RushLane.Game.Platform;
using RushLane.Game.Screens;

namespace RushLane.Game.Presentation;

/// <summary>The game's one entry point for sound: each event maps to a named sound group, gated by the sound setting.</summary>
[SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The cues are called on the scene's one sound manager, through its instance slot.")]
public sealed class SoundManager : Behaviour
{
    public static SoundManager? Instance { get; private set; }

    public override void OnCreated() => Instance = this;

    /// <summary>
    /// Sound counts as on while there is no UIManager to ask. The setting is read at the moment a
    /// cue starts, so switching it off does not by itself silence what is already playing.
    /// </summary>
    private static bool Enabled => UIManager.Instance?.soundEnabled ?? true;

    private static void At(string group, SceneObject _transform)
    {
        if (Enabled)
            Plugins.Audio.PlayAt(group, _transform);
    }

    private static void On(string group, SceneObject _transform)
    {
        if (Enabled)
            Plugins.Audio.PlayAttached(group, _transform);
    }

    public void PlayInGameMusic(SceneObject _transform) => On("MusicInGame", _transform);
    public void PlayMenuMusic(SceneObject _transform) => On("MusicPause", _transform);
    public void PlaySpeedPop(SceneObject _transform) => At("Booster_Acceleration", _transform);
    public void PlayJumpPop(SceneObject _transform) => At("Booster_Flight", _transform);
    public void PlayBonusPop(SceneObject _transform) => At("Booster_Plus", _transform);
    public void PlayDamagePop(SceneObject _transform) => At("Booster_Minus", _transform);
    public void PlayEnemyPush(SceneObject _transform) => At("Collision", _transform);

    public void PlayShotSound(SceneObject _transform)
    {
        // Picks one of two shot groups at random. With sound off, no number is drawn from Rng.
        if (Enabled)
            Plugins.Audio.PlayAt(Rng.Range(0, 2) == 0 ? "shot_1" : "shot_2", _transform);
    }

    private static readonly string[] s_pops = ["Pop1", "Pop2", "Pop3", "Pop4"];

    public void PlayPopSound(SceneObject _transform)
    {
        // The bound comes from the array, so adding a group name to s_pops is enough to bring it
        // into the draw.
        if (Enabled)
            Plugins.Audio.PlayAt(s_pops[Rng.Range(0, s_pops.Length)], _transform);
    }

    /// <summary>
    /// Cuts effects off along with the music, and works with the sound setting off.
    /// </summary>
    public void StopMusic() => Plugins.Audio.StopAll();

    public override void OnDestroyed()
    {
        // Leaves the slot alone if another manager has taken it since.
        if (Instance == this)
            Instance = null;
    }

    internal static void ResetStatics() => Instance = null;
}
