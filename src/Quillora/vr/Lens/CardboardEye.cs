namespace Veltro.Cardboard;

/// <summary>The two eyes; the value is the index of every per-eye array.</summary>
public enum CardboardEye
{
    Left = 0,
    Right = 1,
}
