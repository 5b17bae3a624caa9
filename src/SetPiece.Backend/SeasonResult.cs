/*
 * Groups a season's finalists; record equality compares arrays or List<T> by reference.
 */
namespace SetPiece.Backend;

public sealed record SeasonResult(int SeasonId, IReadOnlyList<TeamFinalist> Teams, IReadOnlyList<PlayerFinalist> Players);
