/*
 * Pins down the XML text of a save record and the base64 text of the heard-line lists kept inside
 * it. Records go through `SaveXml` one way or there and back, so a test fails if a name, the
 * element order or a float's exact value changes. Other cases feed it partial, unknown or broken
 * text, to fix what is tolerated and what must throw. The last test covers `DoneListText`, which
 * must give the same text as `SaveXml.EncodeDoneList` while reusing its string for unchanged
 * bytes. No test needs a scene, a store or another test to have run.
 */
using Quarrivel.Game.Saving;

namespace Quarrivel.Game.Tests.Saving;

public class SaveStateTests
{
    // The stored form of a freshly constructed record. Stored games depend on every name and the
    // order, so this text changes only together with a loader for the old one.
    const string Golden = """
        <?xml version="1.0" encoding="utf-8"?>
        <SaveState xmlns:xsi="http://www.w3.org/2001/XMLSchema-instance" xmlns:xsd="http://www.w3.org/2001/XMLSchema">
          <hingePos>0</hingePos>
          <hingeVel>0</hingeVel>
          <sliderPos>0</sliderPos>
          <sliderVel>0</sliderVel>
          <camPos>
            <x>-43.57285</x>
            <y>-1.2893757</y>
            <z>-20</z>
          </camPos>
          <playerPos>
            <x>0</x>
            <y>0</y>
            <z>0</z>
          </playerPos>
          <playerRot>
            <x>0</x>
            <y>0</y>
            <z>0</z>
            <w>1</w>
            <eulerAngles>
              <x>0</x>
              <y>0</y>
              <z>0</z>
            </eulerAngles>
          </playerRot>
          <rbLinearVelocities>
            <Vector2>
              <x>0</x>
              <y>0</y>
            </Vector2>
          </rbLinearVelocities>
          <rbAngularVelocities>
            <float>0</float>
          </rbAngularVelocities>
          <rbPositions>
            <Vector2>
              <x>0</x>
              <y>0</y>
            </Vector2>
          </rbPositions>
          <rbAngles>
            <float>0</float>
          </rbAngles>
          <saveNum>-1</saveNum>
          <currentCondolence>0</currentCondolence>
          <currentObservation>0</currentObservation>
          <keyDialogDone />
          <condolenceDialogDone />
          <observationDialogDone />
          <timePlayed>0</timePlayed>
          <version />
          <speedrun>false</speedrun>
        </SaveState>
        """;

    [Fact]
    public void A_constructed_record_serialises_to_the_stored_form()
    {
        var text = new SaveXml().Serialize(new SaveState());
        // The raw literal carries the line endings its source was checked out with, so both sides
        // are brought to \n before comparing.
        Assert.Equal(Golden.ReplaceLineEndings("\n"), text.ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// The values include the largest finite float and 1e-38, which lies below the smallest normal
    /// float and would be lost if tiny values were flushed to zero.
    /// </summary>
    [Theory]
    [InlineData(-1109.8397f)]
    [InlineData(0.1f)]
    [InlineData(1e-38f)]
    [InlineData(3.4028235e38f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-0.7706918f)]
    public void Floats_read_back_to_the_same_32_bit_value(float value)
    {
        var xml = new SaveXml();
        // The value is put in a plain element, an array item and a nested vector, so all three
        // ways of writing a float are covered.
        var s = new SaveState { hingePos = value, rbAngles = new[] { value, 1f }, camPos = new SaveVector3(value, 0, -20) };
        var back = xml.Deserialize(xml.Serialize(s));
        // Comparing bits is stricter than comparing floats: it tells -0 from 0 and holds NaN to
        // its exact pattern.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.hingePos));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.rbAngles[0]));
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.camPos.x));
    }

    [Fact]
    public void Infinities_and_not_a_number_are_written_as_the_schema_spells_them()
    {
        // .NET's invariant formatting would give "Infinity", while XML Schema spells it INF.
        var text = new SaveXml().Serialize(new SaveState { hingePos = float.PositiveInfinity, hingeVel = float.NegativeInfinity, sliderPos = float.NaN });
        Assert.Contains("<hingePos>INF</hingePos>", text);
        Assert.Contains("<hingeVel>-INF</hingeVel>", text);
        Assert.Contains("<sliderPos>NaN</sliderPos>", text);
    }

    [Fact]
    public void Missing_elements_keep_construction_values_and_unknown_ones_are_skipped()
    {
        const string text = """
            <?xml version="1.0" encoding="utf-8"?>
            <SaveState>
              <futureField><deep>1</deep></futureField>
              <saveNum>7</saveNum>
              <rbAngles><float>1.5</float><float>2.5</float></rbAngles>
            </SaveState>
            """;
        var s = new SaveXml().Deserialize(text);
        Assert.Equal(7, s.saveNum);
        // The stored list replaces the one-element array made at construction, so two values come
        // back, not three.
        Assert.Equal(new[] { 1.5f, 2.5f }, s.rbAngles);
        Assert.False(s.speedrun);
        Assert.Equal(0f, s.timePlayed);
        Assert.Equal(-43.57285f, s.camPos.x);
        Assert.Single(s.rbPositions);
    }

    [Fact]
    public void The_rotation_comes_back_from_its_components_and_its_euler_echo_agrees()
    {
        var q = Quarrivel.Engine.Quaternion.Euler(0, 0, 359.9106f);
        var xml = new SaveXml();
        var text = xml.Serialize(new SaveState { playerRot = q });
        var back = xml.Deserialize(text);
        Assert.Equal(q.Z, back.playerRot.z);
        Assert.Equal(q.W, back.playerRot.w);
        // The components must match exactly, but the angle is worked out through trigonometry and
        // is held to two decimals. It must also come back as about 359.91, not as the equal turn
        // of -0.09.
        Assert.Equal(359.9106f, back.playerRot.eulerAngles.z, 2);
    }

    /// <summary>
    /// Base64 writes four characters for every three bytes begun: 26 bytes make nine groups, hence
    /// 36 characters, and 75 make 25 groups, hence 100.
    /// </summary>
    [Theory]
    [InlineData(26, 36)]
    [InlineData(0, 0)]
    [InlineData(75, 100)]
    public void Done_lists_round_trip_through_base64(int lines, int chars)
    {
        var list = new byte[lines];
        for (int i = 0; i < lines; i += 3) list[i] = 1;
        var text = SaveXml.EncodeDoneList(list);
        Assert.Equal(chars, text.Length);
        Assert.Equal(list, SaveXml.DecodeDoneList(text));
    }

    [Fact]
    public void A_done_list_that_is_not_base64_decodes_to_an_empty_list()
    {
        // Neither * nor ! belongs to the base64 alphabet; a bad list costs only its flags, whereas
        // a bad record throws.
        Assert.Empty(SaveXml.DecodeDoneList("not*base64!"));
    }

    [Fact]
    public void Text_that_is_not_a_record_fails_to_parse()
    {
        var xml = new SaveXml();
        // The first text breaks off inside an open element, the second has no markup at all.
        Assert.ThrowsAny<Exception>(() => xml.Deserialize("<SaveState><saveNum>"));
        Assert.ThrowsAny<Exception>(() => xml.Deserialize("garbage"));
    }

    [Fact]
    public void A_done_list_s_text_is_kept_while_its_bytes_stay_and_made_again_when_the_reused_buffer_changes()
    {
        var text = new DoneListText();
        Assert.Equal("", text.Of(Array.Empty<byte>()));
        var buffer = new byte[] { 1, 0, 0, 1 };           // the narrator hands out one buffer, overwritten each time
        string first = text.Of(buffer);
        Assert.Equal(SaveXml.EncodeDoneList(buffer), first);
        // A different array with equal bytes must return the very same string, so the comparison
        // goes by content, not by reference.
        Assert.Same(first, text.Of(new byte[] { 1, 0, 0, 1 }));
        buffer[2] = 1;
        // The array is the same object as before with one byte changed, so the remembered bytes
        // have to be a copy.
        Assert.Equal(SaveXml.EncodeDoneList(new byte[] { 1, 0, 1, 1 }), text.Of(buffer));
        // These three bytes are the start of the four just encoded, so length must count in the
        // comparison too.
        Assert.Equal(SaveXml.EncodeDoneList(new byte[] { 1, 0, 1 }), text.Of(buffer.AsSpan(0, 3)));
        var longer = Enumerable.Range(0, 300).Select(i => (byte)(i % 2)).ToArray();   // beyond the room made up front
        Assert.Equal(SaveXml.EncodeDoneList(longer), text.Of(longer));
        // Taking the bytes and asking for the text are separate steps here; four bytes after 300
        // must leave nothing of the longer list behind.
        text.Take(buffer);
        Assert.Equal(SaveXml.EncodeDoneList(buffer), text.Text());
    }
}
