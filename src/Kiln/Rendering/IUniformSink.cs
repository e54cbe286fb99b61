using System.Numerics;

namespace Kiln;

/// <summary>Where <see cref="UniformState"/> sends the values that changed: a GPU program, or a counter in tests.</summary>
public interface IUniformSink
{
    void UploadFloat(int index, float value);

    void UploadVector(int index, Vector4 value);

    void UploadMatrix(int index, Matrix4x4 value);

    void UploadVectors(int index, ReadOnlySpan<Vector4> values);
}
