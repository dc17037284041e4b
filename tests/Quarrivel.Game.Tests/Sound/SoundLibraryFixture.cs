using Quarrivel.Game.Content.Sound;

namespace Quarrivel.Game.Tests.Sound;

/// <summary>The whole library, synthesised once for every test that only reads it.</summary>
public sealed class SoundLibraryFixture
{
    public SoundLibrary Library { get; } = SoundLibrary.Generate(SoundLibrary.DefaultSeed);
}

[CollectionDefinition(Name)]
public sealed class SoundCollection : ICollectionFixture<SoundLibraryFixture>
{
    public const string Name = "sound library";
}

/// <summary>A fresh directory under the temporary folder, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quarrivel-sound-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temporary folder is harmless */ }
    }
}

static class SoundAssert
{
    /// <summary>The same seed, families and clips, sample for sample.</summary>
    public static void SameSamples(SoundLibrary a, SoundLibrary b)
    {
        Assert.Equal(a.Seed, b.Seed);
        Assert.Equal(a.FamilyNames, b.FamilyNames);
        foreach (var f in a.FamilyNames)
        {
            Assert.Equal(a.Family(f).Count, b.Family(f).Count);
            for (int i = 0; i < a.Family(f).Count; i++)
                Assert.True(a.Family(f)[i].ToLevels().AsSpan().SequenceEqual(b.Family(f)[i].ToLevels()), f + " " + i + " differs");
        }
    }
}
