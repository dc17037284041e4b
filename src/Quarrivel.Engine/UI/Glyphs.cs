using System.Text;

namespace Quarrivel.Engine.UI;

/// <summary>
/// The codepoints a run's texts need beyond ASCII (<see cref="UiWorld.Glyphs"/>), gathered before
/// the window builds its font atlas (scenes and the text table add theirs when they are registered). The desktop also grows the
/// atlas when a label shows a codepoint that was not asked for, so this is about start-up cost, not
/// correctness.
/// </summary>
public sealed class Glyphs
{
    readonly SortedSet<int> Set = new();

    public void Require(string text)
    {
        lock (Set)
        {
            int i = 0;
            while (i < text.Length)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int n);
                if (r.Value > 126) Set.Add(r.Value);
                i += n;
            }
        }
    }

    public void Require(IEnumerable<int> codepoints) { lock (Set) foreach (var c in codepoints) if (c > 126) Set.Add(c); }

    public int[] Required { get { lock (Set) return Set.ToArray(); } }
}
