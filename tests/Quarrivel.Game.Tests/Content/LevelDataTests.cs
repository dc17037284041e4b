using Quarrivel.Engine;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Content.Level;

namespace Quarrivel.Game.Tests.Content;

public class LevelDataTests
{
    // A small complete level: ground under the start, water, a title, a spline.
    const string Sound = """
        section Beach
        spawn Start 0,0.5
        water -20,-10 -5,-2
        title 3,3 size=4,2
        piece Ground material=rock debris=#ff0000 fill=#00ff0080
            -10,-5 10,-5 10,0 -10,0
        piece Crate material=wood debris=#654321 fill=#123456 body=dynamic mass=3 depth=-0.5,0.5
            2,0 3,0 3,1 2,1
        item Gull 1,2,0.5
        trigger Edge kind=reset -20,-10 -15,-5
        spline 0,1,0 5,2,1
            9,3,0
        """;

    static (LevelData level, List<LevelIssue> issues) Read(string text, bool complete = true)
    {
        var level = new LevelData();
        var issues = new List<LevelIssue>();
        LevelParser.Parse(text, "test.txt", level, issues);
        LevelValidator.Validate(level, issues, complete);
        return (level, issues);
    }

    [Fact]
    public void A_sound_level_reads_into_records_without_complaint()
    {
        var (level, issues) = Read(Sound);
        Assert.Empty(issues);
        Assert.Equal(new[] { "Beach" }, level.Sections);
        Assert.Equal(2, level.Pieces.Count);

        var crate = level.Pieces[1];
        Assert.Equal(GroundCol.SoundMaterial.wood, crate.Material);
        Assert.Equal(LevelBodyKind.Dynamic, crate.Body);
        Assert.Equal(3f, crate.Mass);
        Assert.Equal((-0.5f, 0.5f), (crate.DepthFront, crate.DepthBack));
        Assert.Equal(4, crate.Outline.Count);
        Assert.Equal(new LevelSource("test.txt", 7), crate.Source);
        Assert.Equal("Beach", crate.Section);

        var ground = level.Pieces[0];
        Assert.Equal(LevelBodyKind.Static, ground.Body);
        Assert.Equal(new Color(1, 0, 0, 1), ground.Debris);
        Assert.Equal(0x80 / 255f, ground.Fill.A, 5);

        Assert.Equal(3, level.Spline.Count); // the indented line continues the spline
        Assert.Equal(new Vector3(5, 2, 1), level.Spline[1].Position);
        Assert.Equal(new LevelRect(-20, -10, -5, -2), level.Water[0].Area);
        Assert.Equal(new Vector2(4, 2), level.Titles[0].Size);
        Assert.Equal("reset", level.Triggers[0].Kind);
        Assert.Equal(new Vector3(1, 2, 0.5f), level.Items[0].Position);
        Assert.Equal(new Vector2(0, 0.5f), level.Spawn("Start")!.Position);
    }

    [Theory]
    // Syntax: the line of the faulty record, a piece of the message.
    [InlineData("bridge Foo", 1, "unknown record \"bridge\"")]
    [InlineData("    1,2 3,4", 1, "belongs under a piece or a spline")]
    [InlineData("piece P material=lava debris=#000000 fill=#000000", 1, "unknown material \"lava\"")]
    [InlineData("piece P material=rock fill=#000000", 1, "needs debris=")]
    [InlineData("piece P material=rock debris=red fill=#000000", 1, "\"red\" is not a colour")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 body=floating", 1, "body is static or dynamic")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 colour=#000000", 1, "unknown key \"colour\"")]
    [InlineData("piece P material=rock material=wood debris=#000000 fill=#000000", 1, "given twice")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000\n    0,0 1,x 1,1", 2, "\"1,x\" is not a point x,y")]
    [InlineData("spline 0,0,0 1,1", 1, "\"1,1\" is not a point x,y,z")]
    [InlineData("water 0,0", 1, "water is two corners")]
    [InlineData("title 0,0", 1, "needs size=")]
    [InlineData("trigger T 0,0 1,1", 1, "needs kind=")]
    [InlineData("item Gull 1,2", 1, "is not a point x,y,z")]
    [InlineData("spawn Start", 1, "a spawn is a name and a position")]
    // Meaning.
    [InlineData("piece P material=rock debris=#000000 fill=#000000\n    0,0 1,0", 1, "has 2 points")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000\n    0,0 1,0 1,1 0,0", 1, "ends on its first point")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000\n    0,0 1,0 1,0 1,1", 1, "repeats point 2")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000\n    0,0 1,0 2,0", 1, "has no area")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000\n    0,0 2,2 2,0 0,1", 1, "crosses itself")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 depth=1,-1\n    0,0 1,0 1,1", 1, "depth front must be nearer")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 body=dynamic\n    0,0 1,0 1,1", 1, "needs mass= above 0")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 mass=4\n    0,0 1,0 1,1", 1, "has a mass")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 body=dynamic mass=1\n    0,0 2,0 2,2 1,1 0,2", 1, "must be convex")]
    [InlineData("piece P material=rock debris=#000000 fill=#000000 body=dynamic mass=1\n    0,0 1,0 2,0.1 3,0.3 4,0.6 4,1 3,1.5 2,1.8 1,1.9", 1, "at most 8")]
    [InlineData("trigger T kind=lava 0,0 1,1", 1, "unknown trigger kind \"lava\"")]
    [InlineData("trigger T kind=reset 1,1 0,0", 1, "lower-left then upper-right")]
    [InlineData("spline 0,0,0 0,0,1", 1, "repeats the one before it")]
    [InlineData("item A 0,0,0\nitem A 1,1,1", 2, "item \"A\" is defined twice (first at test.txt:1)")]
    [InlineData("water 0,0 1,1\nwater 2,2 3,3", 2, "there is one water")]
    public void Faults_are_reported_with_their_line(string text, int line, string message)
    {
        var (_, issues) = Read(text, complete: false);
        Assert.Contains(issues, i => i.Source.Line == line && i.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_fault_does_not_hide_the_records_after_it()
    {
        var (level, issues) = Read("bridge X\nitem A 0,0,0\npiece P material=lava debris=#000000 fill=#000000\n    0,0 1,0 1,1\nitem B 1,1,1", complete: false);
        Assert.Equal(2, issues.Count(i => i.Source.Line is 1 or 3));
        Assert.Equal(new[] { "A", "B" }, level.Items.Select(i => i.Name));
        Assert.Empty(level.Pieces);
    }

    [Theory]
    [InlineData("no water", "water -20,-10 -5,-2")]
    [InlineData("no title", "title 3,3 size=4,2")]
    [InlineData("spawn \"Start\"", "spawn Start 0,0.5")]
    [InlineData("at least two control points", "spline 0,1,0 5,2,1")]
    public void A_whole_level_needs_its_fixed_places(string message, string line)
    {
        var text = Sound.Replace(line, "", StringComparison.Ordinal).Replace("    9,3,0", "", StringComparison.Ordinal);
        var (_, issues) = Read(text);
        Assert.Contains(issues, i => i.Message.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("spawn Start 0,3", "no fixed ground")] // 3 above ground that ends at y 0
    [InlineData("spawn Start 0,-1", "inside piece \"Ground\"")]
    public void The_start_stands_on_firm_ground(string spawn, string message)
    {
        var (_, issues) = Read(Sound.Replace("spawn Start 0,0.5", spawn, StringComparison.Ordinal));
        Assert.Contains(issues, i => i.Message.Contains(message, StringComparison.Ordinal) && i.Source.Line == 2);
    }

    [Fact]
    public void Files_of_a_folder_are_read_in_name_order_and_each_fault_names_its_file()
    {
        var dir = Directory.CreateTempSubdirectory("level").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "02-b.txt"), "section B\nitem Two 0,0,0\nbridge\n");
            File.WriteAllText(Path.Combine(dir, "01-a.txt"), "section A\nitem One 0,0,0\n");
            File.WriteAllText(Path.Combine(dir, "notes.md"), "bridge");
            var issues = new List<LevelIssue>();
            var level = LevelLoader.LoadDirectory(dir, issues, validate: false);
            Assert.Equal(new[] { "A", "B" }, level.Sections);
            Assert.Equal("B", level.Items[1].Section);
            Assert.Equal("02-b.txt:3: unknown record \"bridge\"", Assert.Single(issues).ToString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_shipped_level_is_sound_and_starts_where_the_rig_rests()
    {
        var issues = new List<LevelIssue>();
        var level = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory, issues);
        Assert.Empty(issues);
        Assert.Equal(new Vector2(-44.292595f, -2.4218144f), level.Spawn("Start")!.Position);
        // The water lies left of and below the start.
        var water = Assert.Single(level.Water).Area;
        Assert.True(water.X1 < -44.3f && water.Y1 < -2.42f);
        // The title stands right of the start, where it fades as the rig walks from x -42 to -32.
        var title = Assert.Single(level.Titles);
        Assert.InRange(title.Position.X, -42f, -32f);
        // The spline begins at the start and runs over everything authored.
        Assert.True(Vector2.Distance(level.Spline[0].Position.XY, new Vector2(-44.3f, -2.42f)) < 1f);
        float lastX = level.Spline[^1].Position.X;
        Assert.All(level.Pieces, p => Assert.True(p.Outline.Max(v => v.X) <= lastX + 1f, p.Name));
    }
}
