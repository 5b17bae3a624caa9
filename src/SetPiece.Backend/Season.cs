/*
 * Keeps start and end as strings, so equality compares their exact text.
 */
namespace SetPiece.Backend;

public sealed record Season(int SeasonId, string Name, string Start, string End);
