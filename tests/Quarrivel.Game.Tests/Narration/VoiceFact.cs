using Quarrivel.Tests.Shared;

namespace Quarrivel.Game.Tests.Narration;

/// <summary>A fact that needs the speech program: without it the test fails naming the package.</summary>
public sealed class VoiceFactAttribute : NeedsFactAttribute
{
    public override string? Missing() => Machine.Program("espeak-ng", "espeak-ng");
}
