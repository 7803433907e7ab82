using System.Numerics;

namespace StuntCycle.Engine.Animation;

/// <summary>
/// Local rotations and positions of every bone an animator drives, with which bones a layer touched.
/// A buffer starts as a copy of the pose below it; motions accumulate into it and <see cref="Resolve"/>
/// mixes what they gave with that lower pose for bones they covered only partly.
/// </summary>
internal sealed class PoseBuffer
{
    public Quaternion[] Rot = Array.Empty<Quaternion>();
    public Vector3[] Pos = Array.Empty<Vector3>();
    public bool[] Touched = Array.Empty<bool>();
    private Quaternion[] _accRot = Array.Empty<Quaternion>();
    private Vector3[] _accPos = Array.Empty<Vector3>();
    private float[] _rotWeight = Array.Empty<float>();
    private float[] _posWeight = Array.Empty<float>();

    public int Count => Rot.Length;

    public void Resize(int n)
    {
        if (Rot.Length == n) return;
        Array.Resize(ref Rot, n);
        Array.Resize(ref Pos, n);
        Array.Resize(ref Touched, n);
        Array.Resize(ref _accRot, n);
        Array.Resize(ref _accPos, n);
        Array.Resize(ref _rotWeight, n);
        Array.Resize(ref _posWeight, n);
    }

    /// <summary>Starts from another pose with nothing touched and nothing accumulated.</summary>
    public void Begin(PoseBuffer lower)
    {
        Array.Copy(lower.Rot, Rot, Rot.Length);
        Array.Copy(lower.Pos, Pos, Pos.Length);
        Array.Clear(Touched);
        Array.Clear(_rotWeight);
        Array.Clear(_posWeight);
    }

    public void CopyFrom(PoseBuffer src)
    {
        Array.Copy(src.Rot, Rot, Rot.Length);
        Array.Copy(src.Pos, Pos, Pos.Length);
        Array.Copy(src.Touched, Touched, Touched.Length);
    }

    /// <summary>Running weighted mean by successive slerps: exact for two motions at any weights.</summary>
    public void AddRotation(int bone, Quaternion q, float w)
    {
        float acc = _rotWeight[bone];
        if (acc <= 0f) { _accRot[bone] = q; _rotWeight[bone] = w; return; }
        acc += w;
        _rotWeight[bone] = acc;
        _accRot[bone] = Quaternion.Slerp(_accRot[bone], q, w / acc);
    }

    public void AddPosition(int bone, Vector3 p, float w)
    {
        float acc = _posWeight[bone];
        if (acc <= 0f) { _accPos[bone] = p; _posWeight[bone] = w; return; }
        acc += w;
        _posWeight[bone] = acc;
        _accPos[bone] = Vector3.Lerp(_accPos[bone], p, w / acc);
    }

    /// <summary>Bones a motion covered with total weight below 1 keep the rest from the lower pose.</summary>
    public void Resolve()
    {
        for (int i = 0; i < Rot.Length; i++)
        {
            float wr = _rotWeight[i], wp = _posWeight[i];
            if (wr > 0f)
            {
                Rot[i] = wr >= 0.9999f ? _accRot[i] : Quaternion.Slerp(Rot[i], _accRot[i], wr);
                Touched[i] = true;
            }
            if (wp > 0f)
            {
                Pos[i] = wp >= 0.9999f ? _accPos[i] : Vector3.Lerp(Pos[i], _accPos[i], wp);
                Touched[i] = true;
            }
        }
    }

    /// <summary>this = from mixed toward to by t, for bones either touched.</summary>
    public void Blend(PoseBuffer from, PoseBuffer to, float t)
    {
        for (int i = 0; i < Rot.Length; i++)
        {
            bool a = from.Touched[i], b = to.Touched[i];
            Touched[i] = a | b;
            if (!(a | b)) { Rot[i] = to.Rot[i]; Pos[i] = to.Pos[i]; continue; }
            Rot[i] = Quaternion.Slerp(from.Rot[i], to.Rot[i], t);
            Pos[i] = Vector3.Lerp(from.Pos[i], to.Pos[i], t);
        }
    }
}
