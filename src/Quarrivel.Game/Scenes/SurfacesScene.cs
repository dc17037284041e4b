using Quarrivel.Engine;
using Quarrivel.Engine.Physics;
using Quarrivel.Engine.Rendering;
using Quarrivel.Game.Contact;
using Quarrivel.Game.Mobile;
using Quarrivel.Game.Scenes.Parts;

namespace Quarrivel.Game.Scenes;

/// <summary>What the surfaces scene made, for tests.</summary>
public sealed class SurfacesSceneParts
{
    public required RigParts Rig;
    public required ContactParts Contact;
    public required IReadOnlyList<GroundCol> Slabs;
    public required Camera Camera;
}

/// <summary>
/// A test area for the contact effects: the rig on a floor of one slab per surface material, side by
/// side, so that every material's sounds, debris, dust and sparks can be tried by hand. The rig
/// stands where it stands on the climb's start, over the seam between rock (left) and metal (right),
/// so both are in the hammer's reach without moving the pot.
/// </summary>
public static class SurfacesScene
{
    public const string Name = "Surfaces";
    public const float SlabWidth = 2.5f;
    /// <summary>The floor's top: where the climb's start is, so the rig rests as it does there.</summary>
    public const float FloorTop = -3.285f;
    const float FloorBottom = -5.5f;

    /// <summary>Each material with the colour of its face and of what it throws, left to right.</summary>
    public static readonly (GroundCol.SoundMaterial Material, Color Fill, Color Debris)[] Slabs =
    {
        (GroundCol.SoundMaterial.snow, new Color(0.9f, 0.93f, 0.97f), new Color(0.95f, 0.97f, 1f)),
        (GroundCol.SoundMaterial.cardboard, new Color(0.7f, 0.55f, 0.36f), new Color(0.78f, 0.64f, 0.45f)),
        (GroundCol.SoundMaterial.plastic, new Color(0.82f, 0.26f, 0.24f), new Color(0.95f, 0.4f, 0.35f)),
        (GroundCol.SoundMaterial.wood, new Color(0.5f, 0.34f, 0.19f), new Color(0.66f, 0.48f, 0.28f)),
        (GroundCol.SoundMaterial.rock, new Color(0.46f, 0.45f, 0.43f), new Color(0.62f, 0.55f, 0.42f)),
        (GroundCol.SoundMaterial.metal, new Color(0.55f, 0.58f, 0.63f), new Color(0.7f, 0.7f, 0.72f)),
        (GroundCol.SoundMaterial.solidmetal, new Color(0.27f, 0.29f, 0.33f), new Color(0.45f, 0.45f, 0.5f)),
        (GroundCol.SoundMaterial.furniture, new Color(0.38f, 0.24f, 0.16f), new Color(0.55f, 0.38f, 0.26f)),
        (GroundCol.SoundMaterial.snake, new Color(0.33f, 0.55f, 0.22f), new Color(0.45f, 0.7f, 0.3f)),
        (GroundCol.SoundMaterial.none, new Color(0.2f, 0.2f, 0.22f), new Color(0.35f, 0.35f, 0.38f)),
    };


    public static SurfacesSceneParts Build(Runtime rt)
    {
        rt.Physics.Gravity = RigTuning.Gravity;
        rt.Physics.ContinuousCollision = true;
        RenderSettings.Fog = false;
        RenderSettings.AmbientSkyColor = new Color(0.62f, 0.66f, 0.72f);
        RenderSettings.AmbientEquatorColor = new Color(0.46f, 0.45f, 0.43f);
        RenderSettings.AmbientGroundColor = new Color(0.25f, 0.22f, 0.2f);

        // The hammer control takes input only once the device manager is ready.
        var mmObj = new SceneObject("MobileManager") { Tag = "MobileManager" };
        mmObj.AddComponent(new MobileManager { AllMobileQualitySettings = MobileProfiles.Build() });

        var root = new SceneObject("Terrain");
        var friction = new PhysicsMaterial(RigTuning.TerrainFriction);
        // The seam between rock and metal sits under the pot's centre.
        int rock = Array.FindIndex(Slabs, s => s.Material == GroundCol.SoundMaterial.rock);
        float left = RigPose.Positions[0].X - (rock + 1) * SlabWidth;
        var slabs = new List<GroundCol>();
        for (int i = 0; i < Slabs.Length; i++)
        {
            var (material, fill, debris) = Slabs[i];
            float x0 = left + i * SlabWidth, x1 = x0 + SlabWidth;
            var outline = new[] { new Vector2(x0, FloorBottom), new Vector2(x1, FloorBottom), new Vector2(x1, FloorTop), new Vector2(x0, FloorTop) };
            var o = new SceneObject("Slab_" + material, root.Transform) { Layer = Layers.Terrain };
            var col = o.AddComponent<PolygonCollider>();
            col.Points = outline;
            col.Material = friction;
            slabs.Add(o.AddComponent(new GroundCol { material = material, groundCol = debris }));
            o.AddComponent<MeshRenderer>().Mesh = MeshBuilder.Extrude(outline, 2f, fill, -1f);
        }

        var rig = RigBuilder.Build(null, null);
        var contact = ContactWiring.Attach(rig, null, saves: false);
        ContactWiring.AttachSounds(rt, contact, null);

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(RigPose.Positions[0].X + 0.8f, FloorTop + 1.4f, -20f);
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.0f;
        cam.BackgroundColor = new Color(0.6f, 0.72f, 0.82f);
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 100f;
        camObj.AddComponent(new FollowAlong { target = rig.Root.Transform, offsetX = 0.8f });

        var parts = new SurfacesSceneParts { Rig = rig, Contact = contact, Slabs = slabs, Camera = cam };
        return parts;
    }
}

/// <summary>
/// Keeps the camera on the rig as it moves along the floor and vaults off it, but never lower than
/// its start, so the floor stays in the lower part of the view while the rig is on it.
/// </summary>
public sealed class FollowAlong : Component
{
    public Transform? target;
    public float offsetX;
    /// <summary>Fraction of the gap closed per second.</summary>
    public float rate = 3f;
    float _lowest = float.NaN, _rise;

    protected override void LateUpdate()
    {
        if (target == null) return;
        var p = Transform.Position;
        if (float.IsNaN(_lowest)) { _lowest = p.Y; _rise = p.Y - target.Position.Y; }
        float k = 1f - MathF.Exp(-rate * Time.DeltaTime);
        float y = MathF.Max(_lowest, target.Position.Y + _rise);
        Transform.Position = new Vector3(p.X + (target.Position.X + offsetX - p.X) * k, p.Y + (y - p.Y) * k, p.Z);
    }
}
