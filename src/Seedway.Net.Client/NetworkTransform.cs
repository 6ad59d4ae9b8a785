using System.Numerics;
using Seedway.Engine;

namespace Seedway.Net;

/// <summary>
/// Streams its object's position and rotation from the owner. Remote copies are shown a little in the past,
/// interpolated between received states, so they glide; when states stop coming they coast on the last velocity
/// for at most <see cref="extrapolationLimit"/> seconds, then hold.
/// </summary>
public sealed class NetworkTransform : Component, INetworkObserved
{
    private readonly struct Snapshot(float time, Vector3 position, Quaternion rotation, Vector3 velocity)
    {
        public readonly float Time = time;
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Velocity = velocity;
    }

    private const int Capacity = 32;
    private readonly Snapshot[] snapshots = new Snapshot[Capacity];
    private int count;
    private float clockOffset = float.NaN;
    private Vector3 lastSentPosition;
    private float lastSentTime = float.NaN;
    private NetworkView? view;

    /// <summary>How far in the past remote copies are shown; two or three send intervals.</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>Longest time a remote copy keeps moving on its last velocity without news.</summary>
    public float extrapolationLimit = 0.25f;

    /// <summary>A jump longer than this between states is a teleport (a rescue): the copy snaps there.</summary>
    public float snapDistance = 15f;

    public override void Awake() => view = GetComponent<NetworkView>();

    public void SerializeState(NetworkStream stream)
    {
        if (stream.IsWriting)
        {
            var pos = transform.position;
            var dt = stream.SentTime - lastSentTime;
            var velocity = float.IsNaN(lastSentTime) || dt <= 1e-4f ? Vector3.Zero : (pos - lastSentPosition) / dt;
            lastSentPosition = pos;
            lastSentTime = stream.SentTime;
            stream.Write(pos);
            stream.Write(transform.rotation);
            stream.Write(velocity);
            return;
        }
        var snapshot = new Snapshot(stream.SentTime, stream.ReadVector3(), stream.ReadQuaternion(), stream.ReadVector3());
        Receive(snapshot, Time.realtimeSinceStartup);
    }

    /// <summary>States taken from the stream so far (tests wait on it rather than on the clock).</summary>
    internal int StatesReceived { get; private set; }

    private void Receive(Snapshot s, float now)
    {
        StatesReceived++;
        // The sender's clock runs apart from ours: track the smallest gap seen (the least delayed packet),
        // drifting up slowly so a lasting slow-down of the link is followed too.
        var offset = now - s.Time;
        if (float.IsNaN(clockOffset) || offset < clockOffset) clockOffset = offset;
        else clockOffset += (offset - clockOffset) * 0.02f;

        if (count > 0 && s.Time <= snapshots[count - 1].Time) return;
        if (count > 0 && Vector3.Distance(s.Position, snapshots[count - 1].Position) > snapDistance) count = 0;
        if (count == Capacity)
        {
            Array.Copy(snapshots, 1, snapshots, 0, Capacity - 1);
            count--;
        }
        snapshots[count++] = s;
    }

    public override void Update()
    {
        if (view == null || view.IsMine || count == 0) return;
        var renderTime = Time.realtimeSinceStartup - clockOffset - interpolationDelay;
        var (position, rotation) = Sample(renderTime);
        transform.position = position;
        transform.rotation = rotation;
    }

    /// <summary>Where the remote object was at a time on the sender's clock.</summary>
    internal (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        if (time <= snapshots[0].Time) return (snapshots[0].Position, snapshots[0].Rotation);
        var last = snapshots[count - 1];
        if (time >= last.Time)
        {
            var ahead = MathF.Min(time - last.Time, extrapolationLimit);
            return (last.Position + last.Velocity * ahead, last.Rotation);
        }
        for (var i = count - 1; i > 0; i--)
        {
            var a = snapshots[i - 1];
            var b = snapshots[i];
            if (time < a.Time) continue;
            var t = (time - a.Time) / (b.Time - a.Time);
            return (Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
        }
        return (last.Position, last.Rotation);
    }
}
