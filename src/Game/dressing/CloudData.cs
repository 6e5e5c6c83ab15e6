using System.Numerics;

namespace Breadwinner.Game;

/// <summary>One cell of a cloud field: where it stands, how big its puff is now, and whether it is growing or gone.</summary>
public sealed class CloudData
{
    public Vector3 pos;
    /// <summary>The three components stay equal.</summary>
    public Vector3 scale;
    public Quaternion rot;
    public int x;
    public int y;

    public CloudData(Vector3 pos, Vector3 scale, Quaternion rot, int x, int y)
    {
        this.pos = pos;
        this.scale = scale;
        this.rot = rot;
        this.x = x;
        this.y = y;
        isActive = true;
    }

    public bool isActive { get; private set; }

    public void SetActive(bool active) => isActive = active;

    /// <summary>Scale, then rotation, then translation (object to world).</summary>
    public Matrix4x4 matrix
    {
        get
        {
            if (rot.IsIdentity)
                return new Matrix4x4(scale.X, 0, 0, 0, 0, scale.Y, 0, 0, 0, 0, scale.Z, 0, pos.X, pos.Y, pos.Z, 1);
            return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        }
    }
}
