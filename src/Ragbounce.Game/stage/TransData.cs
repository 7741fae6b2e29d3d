// TransData: the saved world placement of one scene object.
using System.Numerics;

namespace Ragbounce.Game;

/// <summary>A saved world position and rotation (a plain record with no behaviour).</summary>
public sealed class TransData
{
    /// <summary>World position.</summary>
    public Vector3 pos;

    /// <summary>World rotation.</summary>
    public Quaternion rot = Quaternion.Identity;

    // An empty record (origin, no rotation).
    public TransData() { }

    // A record of a position and rotation.
    public TransData(Vector3 pos, Quaternion rot)
    {
        this.pos = pos;
        this.rot = rot;
    }
}
