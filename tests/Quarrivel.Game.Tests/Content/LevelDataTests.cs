/*
 * Tests the text format of levels from parsing through validation to the level that ships with the
 * game. Read sends a text through LevelParser and then LevelValidator, which add to one list of
 * issues, each with a source line. Most tests feed it small fragments or a changed copy of the
 * sound level and look for a message at a line; the last ones load real folders through
 * LevelLoader.
 */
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

    /// <summary>
    /// Validation runs even after parse errors, so the list can hold both kinds. With complete set
    /// to false, a fragment is not blamed for lacking water, title, spawn or spline.
    /// </summary>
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
        // An empty list is the base for later tests: whatever is reported after changing this text
        // comes from the change.
        Assert.Empty(issues);
        Assert.Equal(new[] { "Beach" }, level.Sections);
        Assert.Equal(2, level.Pieces.Count);

        var crate = level.Pieces[1];
        Assert.Equal(GroundCol.SoundMaterial.wood, crate.Material);
        Assert.Equal(LevelBodyKind.Dynamic, crate.Body);
        Assert.Equal(3f, crate.Mass);
        // The depth pair is stored as front then back, in the order written.
        Assert.Equal((-0.5f, 0.5f), (crate.DepthFront, crate.DepthBack));
        Assert.Equal(4, crate.Outline.Count);
        Assert.Equal(new LevelSource("test.txt", 7), crate.Source);
        Assert.Equal("Beach", crate.Section);

        var ground = level.Pieces[0];
        // Ground gives no body=, so static is the default.
        Assert.Equal(LevelBodyKind.Static, ground.Body);
        Assert.Equal(new Color(1, 0, 0, 1), ground.Debris);
        // Eight hex digits carry alpha last: 80 is 128 of 255, about 0.502. With six digits, as in
        // the debris colour above, alpha is 1.
        Assert.Equal(0x80 / 255f, ground.Fill.A, 5);

        Assert.Equal(3, level.Spline.Count); // the indented line continues the spline
        Assert.Equal(new Vector3(5, 2, 1), level.Spline[1].Position);
        // The two corners become X0, Y0, X1, Y1, lower-left first.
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
    [InlineData("piece P material=rock debris=#000000 fill=#000000 body=floating", 1, "body is static, dynamic or kinematic")]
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
        // One matching issue is enough, since a single fault may bring others with it; line and
        // message must belong to the same issue.
        Assert.Contains(issues, i => i.Source.Line == line && i.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case breaks a rule between records. The appended spline point steps back from x 9 to 4;
    /// Box reaches down to y -0.5 while Ground's top is 0; the pin at 9,9 is off Crate, which spans
    /// 2 to 3. A piece's own outline counts as part 1, so Chair's first part line is part 2. The
    /// summit's top is 5, so a well at 3 is too low and one at 30 too high.
    /// </summary>
    [Theory]
    // Mistakes of a whole small level that read cleanly: the lines appended to the sound level (its
    // last line is 12), the line the complaint names, and a piece of it.
    [InlineData("spline 4,0,0", 13, "goes backwards")]
    [InlineData("piece Box material=wood debris=#000000 fill=#000000 body=dynamic mass=2\n    1,-0.5 2,-0.5 2,0.5 1,0.5", 13, "starts inside fixed piece \"Ground\"")]
    [InlineData("section Beach", 13, "section \"Beach\" is given twice")]
    [InlineData("trigger Pipe kind=teleport 0,0 1,1", 13, "has no pair=")]
    [InlineData("trigger Pipe kind=teleport pair=Nowhere 0,0 1,1", 13, "not a teleport area")]
    [InlineData("trigger PipeA kind=teleport pair=PipeB 0,0 1,1\ntrigger PipeB kind=teleport pair=Edge 5,0 6,1", 14, "pairs with \"Edge\", which is not")]
    [InlineData("trigger PipeA kind=teleport pair=PipeB 0,0 1,1\ntrigger PipeB kind=teleport pair=PipeA 5,5 6,6", 13, "different heights")]
    [InlineData("item Kite 0,30,0", 13, "more than 6 units from every piece")]
    [InlineData("spawn Up 0,4", 13, "spawn \"Up\" has no fixed ground")]
    [InlineData("part\n    0,0 1,0 1,1", 13, "a part belongs under a piece")]
    [InlineData("piece Chair material=furniture debris=#000000 fill=#000000 body=dynamic mass=2\n    4,1 5,1 5,1.2 4,1.2\npart\n    4,1.2 4.5,1.6 5,1.2 4.5,2 4.5,1.3", 13, "Chair\" part 2 must be convex")]
    [InlineData("piece Rock2 material=rock debris=#000000 fill=#000000\n    11,-5 12,-5 12,0\npart\n    12,0 13,0 13,1", 13, "fixed piece \"Rock2\" has parts")]
    [InlineData("piece Arm material=metal debris=#000000 fill=#000000 motion=sway\n    11,-5 12,-5 12,0", 13, "only a body=kinematic piece has a motion")]
    [InlineData("piece Slab material=snow debris=#000000 fill=#000000 friction=3\n    11,-5 12,-5 12,0", 13, "friction must lie between 0 and 2")]
    [InlineData("joint Pin kind=hinge a=Crate at=9,9", 13, "anchor is not on piece \"Crate\"")]
    [InlineData("joint Pin kind=hinge a=Ground at=0,0", 13, "must be loose")]
    [InlineData("joint Pin kind=weld a=Crate at=2,0", 13, "unknown joint kind \"weld\"")]
    [InlineData("joint Pin kind=hinge a=Boat at=2,0", 13, "there is no piece \"Boat\"")]
    [InlineData("well Pull 0,3", 13, "has no summit region")]
    [InlineData("trigger Top kind=summit 0,1 5,5\nwell Pull 2,3", 14, "must sit just above the summit region's top")]
    [InlineData("trigger Top kind=summit 0,1 5,5\nwell Pull 2,30", 14, "must sit just above the summit region's top")]
    [InlineData("trigger Top kind=summit 0,1 5,5\ntrigger Top2 kind=summit 6,1 8,5", 14, "one summit region")]
    [InlineData("trigger Stuck kind=stuck 0,1 1,2", 13, "needs num=0 or num=1")]
    [InlineData("trigger S0 kind=stuck num=0 0,1 1,2\ntrigger S1 kind=stuck num=0 1,1 2,2", 14, "already used by \"S0\"")]
    [InlineData("trigger Gift kind=gift spawn1=0,1 0,1 1,2", 13, "needs spawn1=x,y and spawn2=x,y")]
    [InlineData("trigger Edge2 kind=reset num=1 0,1 1,2", 13, "only a stuck area has num=")]
    public void The_validator_catches_what_a_small_broken_level_gets_wrong(string lines, int line, string message)
    {
        // The sound level has no line break at its end; the one added here makes the first
        // appended line number 13.
        var (_, issues) = Read(Sound + "\n" + lines);
        Assert.Contains(issues, i => i.Source.Line == line && i.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Compound_props_joints_moved_pieces_areas_and_wells_read_into_records()
    {
        // The blank first line of this literal supplies the line break after the sound level's
        // last line. Every rule from the broken cases is met here: the teleports name each other
        // at equal height, the stuck area has its number and the gift both spawns.
        var (level, issues) = Read(Sound + """

            piece Chair material=furniture debris=#000000 fill=#000000 body=dynamic mass=8 depth=-0.5,0.5
                4,0.6 5.2,0.6 5.2,0.8 4,0.8
            part
                4.05,0.02 4.2,0.02 4.2,0.6 4.05,0.6
            part
                5.05,0.8 5.2,0.8 5.2,1.9 5.05,1.9
            piece Boom material=metal debris=#000000 fill=#000000 body=kinematic motion=sway friction=0.4
                6,6 9,6 9,6.5 6,6.5
            joint Pin kind=hinge a=Chair b=Boom at=4.1,0.7
            trigger West kind=teleport pair=East 0,0.1 1,2
            trigger East kind=teleport pair=West 6,0.1 7,2
            trigger Stuck0 kind=stuck num=0 0,0.1 1,2
            trigger Gift kind=gift spawn1=1,1 spawn2=2,1 0,0.1 3,3
            trigger Top kind=summit -5,0 5,20
            well Pull 0,22
            """);
        Assert.Empty(issues);
        var chair = level.Piece("Chair")!;
        Assert.Equal(3, chair.Parts.Count);
        // The outline is the first entry of Parts and the same list, so the two part records bring
        // the count to three.
        Assert.Same(chair.Parts[0], chair.Outline);
        var boom = level.Piece("Boom")!;
        Assert.Equal((LevelBodyKind.Kinematic, "sway", 0.4f), (boom.Body, boom.Motion, boom.Friction));
        var pin = Assert.Single(level.Joints);
        // The anchor lies on Chair's seat, 0.6 to 0.8 high, but outside Boom, which begins at x 6,
        // and this is accepted.
        Assert.Equal(("hinge", "Chair", "Boom", new Vector2(4.1f, 0.7f)), (pin.Kind, pin.A, pin.B, pin.At));
        Assert.Equal("East", level.Trigger("West")!.Pair);
        Assert.Equal(0, level.Trigger("Stuck0")!.Number);
        Assert.Equal((new Vector2(1, 1), new Vector2(2, 1)), (level.Trigger("Gift")!.Spawn1!.Value, level.Trigger("Gift")!.Spawn2!.Value));
        // The well is 2 above the summit region's top of 20, near enough to count as just above
        // it.
        Assert.Equal(new Vector2(0, 22), Assert.Single(level.Wells).Position);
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
        // The spline's continuation line is removed in every case. Without its header it would be
        // an orphan; in the other cases the two points left on the header are still enough.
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
            // The second file is written first, so the order of sections can only come from
            // sorting the names.
            File.WriteAllText(Path.Combine(dir, "02-b.txt"), "section B\nitem Two 0,0,0\nbridge\n");
            File.WriteAllText(Path.Combine(dir, "01-a.txt"), "section A\nitem One 0,0,0\n");
            // The text of this file would be a fault if it were read; the single issue below shows
            // that only the .txt files are.
            File.WriteAllText(Path.Combine(dir, "notes.md"), "bridge");
            var issues = new List<LevelIssue>();
            // Validation is off because these scraps lack what a whole level needs, which would
            // add issues to the one expected.
            var level = LevelLoader.LoadDirectory(dir, issues, validate: false);
            Assert.Equal(new[] { "A", "B" }, level.Sections);
            // An item belongs to the last section opened before it, here the one from its own
            // file.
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
        // X1 and Y1 are the upper-right corner, so testing it places the entire rectangle to the
        // left and below.
        Assert.True(water.X1 < -44.3f && water.Y1 < -2.42f);
        // The title stands right of the start, where it fades as the rig walks from x -42 to -32.
        var title = Assert.Single(level.Titles);
        Assert.InRange(title.Position.X, -42f, -32f);
        // The spline begins at the start and runs over everything authored (only the wall closing the
        // world beyond the summit reaches further right).
        Assert.True(Vector2.Distance(level.Spline[0].Position.XY, new Vector2(-44.3f, -2.42f)) < 1f);
        float lastX = level.Spline[^1].Position.X;
        // The leftmost point of each piece is compared, so a piece may run past the spline's end
        // but may start no more than 1 beyond it.
        Assert.All(level.Pieces, p => Assert.True(p.Outline.Min(v => v.X) <= lastX + 1f, p.Name));
    }

    [Fact]
    public void The_shipped_mountain_has_its_ten_sections_every_surface_a_spawn_each_and_the_summit_on_top()
    {
        var issues = new List<LevelIssue>();
        var level = LevelLoader.LoadDirectory(LevelLoader.DefaultDirectory, issues);
        Assert.Empty(issues);
        Assert.Equal(10, level.Sections.Count);
        var used = level.Pieces.Select(p => p.Material).ToHashSet();
        // The none material is left out, since a surface is not required to use it; each other
        // enum value must appear on at least one piece.
        Assert.All(Enum.GetValues<GroundCol.SoundMaterial>().Where(m => m != GroundCol.SoundMaterial.none), m => Assert.Contains(m, used));
        Assert.All(level.Sections, s => Assert.Contains(level.Spawns, sp => sp.Section == s));
        // The summit region sits at the top of the climb, its wells inside, a spawn just under its floor.
        var summit = Assert.Single(level.Triggers, t => t.Kind == "summit").Area;
        Assert.InRange(summit.Y0, 150f, 200f);
        // Only a piece's lowest point must be under the region's top, so tall pieces may reach
        // through it.
        Assert.True(level.Pieces.All(p => p.Outline.Min(v => v.Y) < summit.Y1), "nothing sits above the summit region");
        Assert.NotEmpty(level.Wells);
        // The last spawn read is taken as the highest, which the ordering check at the end backs
        // up. It must be at most 3 below the summit's floor.
        var below = level.Spawns[^1].Position;
        Assert.InRange(summit.Y0 - below.Y, 0f, 3f);
        // The climb only ever rises from section to section.
        var spawnsUp = level.Spawns.Select(s => s.Position.Y).ToArray();
        // Comparing with a sorted copy allows equal heights but no drop, and it relies on the
        // spawns being listed in climbing order.
        Assert.Equal(spawnsUp.Order(), spawnsUp);
    }
}
