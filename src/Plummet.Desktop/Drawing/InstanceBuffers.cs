using System.Numerics;
using Raylib_cs;

namespace Plummet.Desktop;

/// <summary>The GPU buffers that hold each instanced batch's transforms.</summary>
internal static unsafe class InstanceBuffers
{
    /// <summary>Puts a batch's transforms in its GPU buffer, growing the buffer with the batch's array.</summary>
    public static void Upload(InstanceBatch b)
    {
        fixed (Matrix4x4* p = b.Transforms)
        {
            if (b.BufferCapacity < b.Count)
            {
                Release(b);
                // As large as the batch's array, which grows by doubling: few reallocations.
                b.BufferId = Rlgl.LoadVertexBuffer(p, b.Transforms.Length * sizeof(Matrix4x4), true);
                b.BufferCapacity = b.Transforms.Length;
            }
            else
            {
                Rlgl.UpdateVertexBuffer(b.BufferId, p, b.Count * sizeof(Matrix4x4), 0);
            }
        }
        b.UploadedVersion = b.Version;
    }

    public static void Release(InstanceBatch b)
    {
        if (b.BufferId != 0)
        {
            Rlgl.UnloadVertexBuffer(b.BufferId);
            b.BufferId = 0;
            b.BufferCapacity = 0;
        }
    }
}
