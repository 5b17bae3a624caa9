/*
 * Lists the keys, whose numeric values index the held and tapped arrays in ScriptedInputSource.
 */
namespace SetPiece.Platform.Input;

public enum Key
{
    /// <summary>
    /// Must stay zero: ScriptedInputSource.Poll reports keys from 1 up.
    /// </summary>
    None,
    Space,
    Return,
    Escape,
    Backspace,
    Tab,
    LeftArrow,
    RightArrow,
    UpArrow,
    DownArrow,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
}
