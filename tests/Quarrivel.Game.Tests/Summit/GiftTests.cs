/*
 * Plays out the summit's set pieces in a stepped physics scene. A GiftSpawner adds up the pot's
 * time in its area and then shows the gift on the climber's side; an OpenGift hit by the hammer
 * head or pot releases its bats and destroys itself; a WellDone ledge greets the pot once. Spot
 * and Box build the first two scenes, and SetPieceFixture steps them all. Colliders are recognised
 * by object name, so "Tip" and "PotCollider" in the tests are not free choices.
 */
using Quarrivel.Engine;
using Quarrivel.Engine.Audio;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Summit;
using Quarrivel.Game.Tests.Contact;

namespace Quarrivel.Game.Tests.Summit;

public class GiftTests
{
    /// <summary>The gift area about x 0 with its two places, the rig root and the pot.</summary>
    sealed class Spot
    {
        public readonly SetPieceFixture F = new();
        public readonly GiftSpawner Spawner;
        public readonly SceneObject Gift, Root;
        public readonly Rigidbody Pot;

        public Spot()
        {
            var area = SetPieceFixture.Area("AntennaGift", Vector2.Zero, new Vector2(6, 6));
            Gift = new SceneObject("Gift");
            // The gift starts hidden; its becoming active is the sign the tests watch for.
            Gift.SetActive(false);
            var s1 = new SceneObject("GiftSpawn1");
            s1.Transform.Position = new Vector3(-2, 1, 0);
            var s2 = new SceneObject("GiftSpawn2");
            s2.Transform.Position = new Vector3(2, 1, 0);
            Root = new SceneObject("Player");
            // Far outside the area, which is centred on 0, so no time counts until Stay brings the
            // pot in.
            Pot = SetPieceFixture.Ball("PotCollider", new Vector2(-20, 0));
            Spawner = area.AddComponent(new GiftSpawner { gift = Gift, player = Root, spawn1 = s1.Transform, spawn2 = s2.Transform });
            F.Step();
        }

        /// <summary>
        /// One visit: the rig root and the pot go to x, the given time passes at 60 steps a second,
        /// then the pot leaves. Both are moved because the pot's contact counts the time while the
        /// root's position decides the side. The two closing steps let the exit register before the
        /// next visit.
        /// </summary>
        public void Stay(double seconds, float x = -1)
        {
            Root.Transform.Position = new Vector3(x, 0, 0);
            SetPieceFixture.Place(Pot, new Vector2(x, 0));
            F.Step((int)Math.Round(seconds * 60));
            SetPieceFixture.Place(Pot, new Vector2(-20, 0));
            F.Step(2);
        }
    }

    [Fact]
    public void Time_in_the_area_adds_up_over_visits_and_past_eight_minutes_the_gift_appears()
    {
        var s = new Spot();
        // The visits add up to 300 + 179 = 479 s, just short of the 480 needed, and the last two
        // seconds cross it. A timer that restarted on each visit would get no further than 300.
        s.Stay(300);
        Assert.False(s.Gift.ActiveSelf);
        s.Stay(179);
        Assert.False(s.Gift.ActiveSelf); // 479 s so far
        s.Stay(2);
        Assert.True(s.Gift.ActiveSelf);
        Assert.True(s.Spawner.spawned);
        Assert.InRange(s.Spawner.timeInTrigger, 480f, 481.1f);
    }

    [Theory]
    [InlineData(-1f, -2f)] // left of the spawner: the first place
    [InlineData(0f, 2f)]   // level with it: the second
    [InlineData(1f, 2f)]
    public void The_gift_appears_on_the_climber_s_side(float rigX, float giftX)
    {
        var s = new Spot();
        // 481 s in one visit is just past the threshold. The side is judged against the spawner at
        // x 0, so only a rig strictly left of it gets the place at -2.
        s.Stay(481, rigX);
        Assert.Equal(giftX, s.Gift.Transform.Position.X);
    }

    /// <summary>
    /// Builds a gift at the origin with everything OpenGift uses: a box to hide, a sound, a camera
    /// and a bat template. One step is run so the components have started before a test touches
    /// them.
    /// </summary>
    static (SetPieceFixture f, OpenGift gift, Camera cam, AudioSource sound) Box()
    {
        var f = new SetPieceFixture();
        var o = new SceneObject("Gift") { Layer = Layers.Terrain };
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity the box stays at the origin, where the balls are aimed.
        rb.GravityScale = 0;
        o.AddComponent<BoxCollider>().Size = new Vector2(0.7f, 0.7f);
        new SceneObject("GiftBox", o.Transform).AddComponent<MeshRenderer>();
        var sound = new SceneObject("GiftSound", o.Transform).AddComponent<AudioSource>();
        sound.Clip = SetPieceFixture.Clip(2);
        var camObj = new SceneObject("GiftCamera");
        camObj.Transform.Position = new Vector3(0, 0, -14);
        var cam = camObj.AddComponent<Camera>();
        // Off until the gift opens, so that an active camera later proves the opening switched it
        // on.
        camObj.SetActive(false);
        var bat = SceneObject.NewTemplate("Bat");
        bat.AddComponent<BatControl>();
        var gift = o.AddComponent(new OpenGift { batPrefab = bat, source = sound, batCam = cam });
        f.Step();
        return (f, gift, cam, sound);
    }

    [Theory]
    [InlineData("Tip", true)]
    [InlineData("PotCollider", true)]
    [InlineData("Dude", false)]
    public void The_hammer_head_or_the_pot_opens_the_gift_into_150_bats(string hitter, bool opens)
    {
        var (f, gift, cam, sound) = Box();
        var ball = SetPieceFixture.Ball(hitter, new Vector2(-1, 0));
        f.Step();
        SetPieceFixture.Place(ball, new Vector2(-1, 0), new Vector2(10, 0));
        // At 10 units a second, eight steps of 1/60 s carry the ball about 1.3 units, enough to
        // reach the box from one unit away.
        f.Step(8);
        Assert.Equal(opens, gift.done);
        if (!opens) return;
        Assert.True(cam.SceneObject.ActiveSelf);
        Assert.True(sound.IsPlaying);
        var rb = gift.GetComponent<Rigidbody>()!;
        // The blow must not knock the gift away: once open it is out of the solver's hands and at
        // rest.
        Assert.Equal(RigidbodyType.Kinematic, rb.BodyType);
        Assert.Equal(Vector2.Zero, rb.Velocity);
        int frames = 0;
        while (gift.batsSpawned < gift.numBats) { f.Step(); frames++; }
        Assert.Equal(150, gift.batsSpawned);
        Assert.InRange(frames, 40, 50); // 50 frames of three, a few of them run while the ball came in
        f.Step();
        Assert.False(gift.SceneObject.Find("GiftBox")!.GetComponent<MeshRenderer>()!.Enabled);
        // Gives the bats up to 30 steps to disappear. The gift destroys itself once they are gone,
        // and has to switch its camera off as well.
        for (int i = 0; i < 30 && !gift.IsDestroyed; i++) f.Step();
        Assert.True(gift.IsDestroyed); // the bats gone, only its two own children left
        Assert.False(cam.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_second_hit_after_opening_does_nothing()
    {
        var (f, gift, _, _) = Box();
        var ball = SetPieceFixture.Ball("Tip", new Vector2(-1, 0));
        f.Step();
        SetPieceFixture.Place(ball, new Vector2(-1, 0), new Vector2(10, 0));
        while (!gift.done) f.Step();
        while (gift.batsSpawned < gift.numBats) f.Step();
        // The same shot as the first, repeated only after the whole swarm is out, so any further
        // bat would push the count past 150.
        SetPieceFixture.Place(ball, new Vector2(-1, 0), new Vector2(10, 0));
        f.Step(8);
        Assert.Equal(150, gift.batsSpawned); // no second swarm
    }

    [Fact]
    public void The_greeting_ledge_plays_once_however_often_the_pot_comes_back()
    {
        var f = new SetPieceFixture();
        var area = SetPieceFixture.Area("GreetingLedge", Vector2.Zero, new Vector2(3, 3));
        var aud = area.AddComponent<AudioSource>();
        // A very short clip, over before the pot returns; a longer one could still be playing then
        // and be counted as a second play.
        aud.Clip = SetPieceFixture.Clip(0.05f);
        var greet = area.AddComponent<WellDone>();
        var head = SetPieceFixture.Ball("Tip", new Vector2(-10, 0));
        var pot = SetPieceFixture.Ball("PotCollider", new Vector2(10, 0));
        f.Step();
        // The hammer head comes in first and alone: it must not set off the greeting, which is the
        // pot's.
        SetPieceFixture.Place(head, Vector2.Zero);
        f.Step(2);
        Assert.False(greet.done);
        int plays = 0;
        for (int visit = 0; visit < 3; visit++)
        {
            SetPieceFixture.Place(pot, Vector2.Zero);
            f.Step();
            // Looked at one step after the pot arrives, while the short clip can still be heard;
            // later visits must find the source silent.
            if (aud.IsPlaying) plays++;
            f.Step(10);
            SetPieceFixture.Place(pot, new Vector2(10, 0));
            f.Step(2);
        }
        Assert.True(greet.done);
        Assert.Equal(1, plays);
    }
}
