namespace Quarrivel.Engine.Tests.Mathematics;

public class CurveTests
{
    [Theory]
    // time, expected: flat tangents from (0, 0) to (1, 1) give the smooth-step shape 3s² − 2s³
    [InlineData(-5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void Flat_tangents_ease_in_and_out_and_the_ends_hold(float time, float expected)
    {
        var c = new Curve(new Keyframe(0, 0), new Keyframe(1, 1));
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Theory]
    // out tangent of the first key, in tangent of the second, time, expected
    [InlineData(2f, -2f, 0.5f, 0.5f)]       // a hump over a zero-valued segment
    [InlineData(1f, 1f, 0.3f, 0.3f)]        // matching unit slopes reproduce the line
    [InlineData(0f, 4f, 0.5f, -0.5f)]       // steep arrival pulls the middle down
    public void Tangents_shape_the_segment_as_a_cubic_hermite(float outT, float inT, float time, float expected)
    {
        float v1 = outT == 1f ? 1f : 0f;
        var c = new Curve(new Keyframe(0, 0, 0, outT), new Keyframe(1, v1, inT, 0));
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Segments_scale_with_their_length_and_keys_are_found_in_time_order()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(3f)); // no keys
        Assert.Equal(0, c.AddKey(Curve.Linear(10, 0, 30, 4)[0]));
        Assert.Equal(1, c.AddKey(new Keyframe(30, 4, 0.2f, 0.2f)));
        Assert.Equal(1, c.AddKey(new Keyframe(20, 2, 0.2f, 0.2f)));
        Assert.Equal(-1, c.AddKey(20, 99)); // a key already sits there
        Assert.Equal(new[] { 10f, 20f, 30f }, c.Keys.Select(k => k.Time));
        for (float t = 10; t <= 30; t += 0.5f) Assert.Equal(0.2f * (t - 10), c.Evaluate(t), 4);
        c.RemoveKey(1);
        Assert.Equal(2f, c.Evaluate(20), 4);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        var c = new Curve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal((1f, 1f, 5f), (c.Evaluate(0.2f), c.Evaluate(0.99f), c.Evaluate(1f)));
    }

    /// <summary>The hammer's acceleration presets drop the two highest keys and add two at 80 and 100.</summary>
    static void ApplyPreset(Curve c, float v)
    {
        c.RemoveKey(c.Length - 1);
        c.RemoveKey(c.Length - 1);
        c.AddKey(new Keyframe(80, v, 0, 0));
        c.AddKey(new Keyframe(100, v, 0, 0));
    }

    [Fact]
    public void Re_keying_the_top_of_a_response_curve_replaces_it_afresh_each_time()
    {
        var authored = new Curve(new Keyframe(0, 0.5f, 0, 0.02f), new Keyframe(20, 1f, 0.02f, 0.02f),
            new Keyframe(50, 1.6f), new Keyframe(80, 2.1f), new Keyframe(100, 2.1f));
        var c = authored.Clone();
        float below = c.Evaluate(35f);

        foreach (float v in new[] { 2.0f, 2.3f, 2.6f, 2.3f, 2.3f })
        {
            ApplyPreset(c, v);
            Assert.Equal(5, c.Length);
            Assert.Equal(new[] { 0f, 20f, 50f, 80f, 100f }, c.Keys.Select(k => k.Time));
            Assert.Equal((v, v, v), (c.Evaluate(80), c.Evaluate(90), c.Evaluate(500)));
            Assert.Equal(below, c.Evaluate(35f)); // the authored lower part is untouched
            Assert.Equal(0.5f, c.Evaluate(-1f));
        }
        Assert.Equal(2.1f, authored.Evaluate(90)); // the clone has its own keys
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var c = new Curve(new Keyframe(0, 0), new Keyframe(20, 1), new Keyframe(80, 2.3f), new Keyframe(100, 2.3f));
        var g = Gradient.Between(Color.Black, Color.White);
        float sink = c.Evaluate(1) + g.Evaluate(0.5f).R;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) sink += c.Evaluate(i * 0.1f) + g.Evaluate(i * 0.001f).G;
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(sink > 0);
    }
}

public class GradientTests
{
    [Theory]
    // time, r, g, b, a
    [InlineData(-1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0f, 0f, 1f, 1f)]
    [InlineData(0.75f, 0f, 0.5f, 0.5f, 1f)]
    [InlineData(2f, 0f, 1f, 0f, 1f)]
    public void Colour_and_alpha_keys_blend_separately_and_hold_beyond_the_ends(float t, float r, float g, float b, float a)
    {
        var grad = new Gradient(
            [new(new Color(0, 1, 0), 1f), new(new Color(1, 0, 0), 0f), new(new Color(0, 0, 1), 0.5f)],
            [new(0f, 0f), new(1f, 0.5f)]);
        var c = grad.Evaluate(t);
        Assert.Equal((r, g, b, a), (MathF.Round(c.R, 5), MathF.Round(c.G, 5), MathF.Round(c.B, 5), MathF.Round(c.A, 5)));
    }

    [Fact]
    public void A_fixed_gradient_takes_the_next_key_and_an_empty_one_is_white()
    {
        var grad = new Gradient([new(Color.Black, 0f), new(Color.White, 0.5f)], []) { Mode = GradientMode.Fixed };
        Assert.Equal(Color.White, grad.Evaluate(0.1f));
        Assert.Equal(Color.Black, grad.Evaluate(0f));
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }
}

public class SmoothDampTests
{
    // The critically damped smoothing: ω = 2 / smooth time, x = ω dt, decay = 1 / (1 + x + 0.48x² + 0.235x³),
    // change = current − target, temp = (velocity + ω change) dt, velocity' = (velocity − ω temp) decay,
    // result = target + (change + temp) decay, stopped at the target if it would pass it.
    // Expected values worked out by hand in double precision from that formula.
    [Theory]
    [InlineData(0f, 10f, 0f, 0.2f, 1f / 60, 0.1221018f, 14.111283f)]
    [InlineData(5f, -5f, -3f, 0.5f, 0.1f, 4.1832904f, -11.931574f)]
    [InlineData(9.99f, 10f, 5f, 0.2f, 1f / 60, 10f, 0f)]            // would pass the target: stops there
    [InlineData(0f, 1f, 0f, 0f, 1f / 60, 0.99996182f, 0.76126344f)]  // smooth time floored at 0.0001
    public void One_step_matches_the_formula(float current, float target, float velocity, float smoothTime, float dt,
        float expected, float expectedVelocity)
    {
        float v = velocity;
        Assert.Equal(expected, Mathx.SmoothDamp(current, target, ref v, smoothTime, dt), 4);
        Assert.Equal(expectedVelocity, v, 3);

        var v3 = new Vector3(velocity, 0, -velocity);
        var r3 = Vector3.SmoothDamp(new Vector3(current, 0, -current), new Vector3(target, 0, -target), ref v3, smoothTime, dt);
        Assert.Equal(expected, r3.X, 4);
        Assert.Equal(-expected, r3.Z, 4);
        Assert.Equal(expectedVelocity, v3.X, 3);
    }

    [Fact]
    public void Half_a_second_of_frames_closes_most_of_the_gap_without_overshoot()
    {
        float x = 0, v = 0, previous = 0;
        for (int i = 0; i < 30; i++)
        {
            x = Mathx.SmoothDamp(x, 10, ref v, 0.2f, 1f / 60);
            Assert.True(x >= previous && x <= 10);
            previous = x;
        }
        Assert.Equal(9.592916f, x, 3);
        Assert.Equal(3.392366f, v, 2);
    }
}

public class CurveCloningTests
{
    sealed class Control : Component
    {
        public Curve Response = new(new Keyframe(0, 1), new Keyframe(80, 2), new Keyframe(100, 2));
    }

    [Fact]
    public void A_clone_re_keys_its_own_curve_not_its_templates()
    {
        new Runtime();
        var template = SceneObject.NewTemplate("Rig");
        var original = template.AddComponent<Control>();
        var clone = SceneObject.Instantiate(template).GetComponent<Control>()!;
        clone.Response.RemoveKey(2);
        clone.Response.RemoveKey(1);
        clone.Response.AddKey(80, 2.6f);
        Assert.Equal(2f, original.Response.Evaluate(90));
        Assert.Equal(2.6f, clone.Response.Evaluate(90));
    }
}
