namespace Quillora.Platform.Engine;

/// <summary>Keys the system reads. Escape is the platform's back key.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    LeftAlt,
    Enter,
    Left,
    Right,
    Up,
    Down,
    PageUp,
    PageDown,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F11,
}
