namespace Veltro.Cardboard;

/// <summary>A viewer profile that parses but cannot drive the stereo view; the message says why.</summary>
public sealed class UnusableProfileException(string message) : Exception(message);
