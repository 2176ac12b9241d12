using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using RushLane.Engine;

namespace RushLane.Game.Tests.Support;

internal static class AnimatorRecord
{
    // The tests read what the game told its animators; the game itself keeps no record.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255:The 'ModuleInitializer' attribute should not be used in libraries", Justification = "Set once for every test of this assembly.")]
    internal static void Keep() => Animator.KeepRecord = true;
}
