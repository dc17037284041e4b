using System.Xml.Serialization;
using Quarrivel.Engine;

namespace Quarrivel.Game.Saving;

/// <summary>
/// A snapshot of a climb in progress: the rig's joints and bodies, the camera, the heard narration
/// and the play time. Stored as XML text under "SaveGame0" / "SaveGame1"; the element names and their
/// order are the stored format, so they never change. The serializer writes the properties in
/// declaration order and reads elements by name in any order.
/// </summary>
[XmlRoot("SaveState")]
public sealed class SaveState
{
    public float hingePos { get; set; }
    public float hingeVel { get; set; }
    public float sliderPos { get; set; }
    public float sliderVel { get; set; }
    public SaveVector3 camPos { get; set; } = new(-43.57285f, -1.2893757f, -20f);
    public SaveVector3 playerPos { get; set; } = new(0, 0, 0);
    public SaveQuaternion playerRot { get; set; } = new(0, 0, 0, 1);
    [XmlArrayItem("Vector2")] public SaveVector2[] rbLinearVelocities { get; set; } = { new(0, 0) };
    [XmlArrayItem("float")] public float[] rbAngularVelocities { get; set; } = { 0f };
    [XmlArrayItem("Vector2")] public SaveVector2[] rbPositions { get; set; } = { new(0, 0) };
    [XmlArrayItem("float")] public float[] rbAngles { get; set; } = { 0f };
    public int saveNum { get; set; } = -1;
    public int currentCondolence { get; set; }
    public int currentObservation { get; set; }
    public string keyDialogDone { get; set; } = "";
    public string condolenceDialogDone { get; set; } = "";
    public string observationDialogDone { get; set; } = "";
    public float timePlayed { get; set; }
    public string version { get; set; } = "";
    public bool speedrun { get; set; }
}

/// <summary>A 2D vector as the save record stores it (elements x and y).</summary>
public struct SaveVector2
{
    public float x;
    public float y;
    public SaveVector2(float x, float y) { this.x = x; this.y = y; }
    public static implicit operator SaveVector2(Vector2 v) => new(v.X, v.Y);
    public static implicit operator Vector2(SaveVector2 v) => new(v.x, v.y);
}

/// <summary>A 3D vector as the save record stores it (elements x, y and z).</summary>
public struct SaveVector3
{
    public float x;
    public float y;
    public float z;
    public SaveVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public static implicit operator SaveVector3(Vector3 v) => new(v.X, v.Y, v.Z);
    public static implicit operator Vector3(SaveVector3 v) => new(v.x, v.y, v.z);
}

/// <summary>
/// A rotation as the save record stores it: the four components, followed by the same rotation as
/// Euler angles in degrees for people reading the file. The components are what a load uses; the
/// Euler echo is ignored on reading so that nothing is lost to a round trip through angles.
/// </summary>
public struct SaveQuaternion
{
    public float x;
    public float y;
    public float z;
    public float w;

    public SaveQuaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public SaveVector3 eulerAngles
    {
        readonly get => new Quaternion(x, y, z, w).EulerAngles;
        set { }
    }

    public static implicit operator SaveQuaternion(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static implicit operator Quaternion(SaveQuaternion q) => new(q.x, q.y, q.z, q.w);
}
