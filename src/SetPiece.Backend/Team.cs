/*
 * Holds one team's id, names, ranking and difficulty; the id is fixed at construction, while the
 * other values can be changed later.
 */
namespace SetPiece.Backend;

public sealed class Team
{
    public Team(int id, string name, int ranking, string shortName, int difficulty)
    {
        Id = id;
        Name = name;
        Ranking = ranking;
        ShortName = shortName;
        Difficulty = difficulty;
    }

    public int Id { get; }
    public string Name { get; set; }
    public int Ranking { get; set; }
    public string ShortName { get; set; }
    public int Difficulty { get; set; }
}
