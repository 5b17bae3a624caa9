using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using Assets.Content.Scripts.Core.Match.Managers;
using Assets.Content.Scripts.Core.Statistics;
using Assets.Content.Scripts.Core.Tournaments;
using SetPiece.Platform.Storage;
using SetPiece.Platform.Storage.Records;
using RankingReportsData = global::Assets.Content.Scripts.System.ServerProvider.RankingReportsData;

namespace SetPiece.Game.Tests.StoredFiles;

/// <summary>
/// The record files as released programs wrote them (Samples/, each beside the field values it holds) read with
/// today's types: every field comes back with its value, and nothing the file holds is left unread; a file whose
/// meaning has changed since is read by the game as it meant then.
/// </summary>
// The game's static constructors that register the record types run here: kept off the worlds running beside.
[Collection(WorldCollection.Name)]
public sealed class StoredRecordFilesTests
{
    private static readonly Dictionary<string, Type> Roots = new()
    {
        ["abbf355/stats.binary"] = typeof(PlayerStatistics),
        ["abbf355/Cup_save.binary"] = typeof(CupData),
        ["abbf355/achievements.binary"] = typeof(List<Achievement>),
        ["abbf355/arcd_pl_nf.binary"] = typeof(ArcadePlayerInformation),
        ["abbf355/tsk_cmpltd_dt.binary"] = typeof(List<ArcadeCareerProgressData>),
        ["abbf355/pvp_cup_data_new.binary"] = typeof(PvPCupParameters),
        ["abbf355/tm_hrt.binary"] = typeof(DateTime),
        ["0a4037d/ranking_reports.binary"] = typeof(RankingReportsData),
    };

    public static TheoryData<string> Files => new(Roots.Keys);

    static StoredRecordFilesTests()
    {
        // The game registers its record types where it first uses them.
        foreach (var owner in new[] { typeof(PlayerStatisticsHandler), typeof(AchievementsHandler), typeof(ArcadeCareerDataHolder),
                     typeof(global::Assets.Content.Scripts.System.ServerProvider.RankingReports) })
            RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
        PvPCup.RegisterRecords();
    }

    public static string SamplePath(string name) => Path.Combine(AppContext.BaseDirectory, "StoredFiles", "Samples", name);

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_field_a_released_file_holds_is_read_back(string file)
    {
        var bytes = File.ReadAllBytes(SamplePath(file));
        var expected = RecordDump.Read(File.ReadAllText(SamplePath(file) + ".expected"));
        // A field left at its default in the sample could be lost without a difference to see.
        Assert.Empty(expected.Where(pair => RecordDump.IsDefault(pair.Value)).Select(pair => pair.Key));

        var read = Read(bytes, Roots[file]);
        var actual = RecordDump.Of(read);

        var faults = new List<string>();
        foreach (var (path, value) in expected)
        {
            if (!actual.TryGetValue(path, out var got)) faults.Add($"{path}: the file holds {value}, today's type has no such field");
            else if (got != value) faults.Add($"{path}: the file holds {value}, read as {got}");
        }
        // Fields added since the release are not in the file and keep their defaults.
        foreach (var (path, value) in actual)
            if (!expected.ContainsKey(path) && !RecordDump.IsDefault(value)) faults.Add($"{path}: not in the file, read as {value}");
        Assert.True(faults.Count == 0, file + ":\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void No_member_a_released_file_holds_goes_unread(string file)
    {
        var bytes = File.ReadAllBytes(SamplePath(file));
        // Today's writer writes each member its reader fills (under the name a renamed field maps to), so a member of
        // the released file that a save of what was read no longer holds is one the reader skipped.
        var today = MembersByType(Records.Serialize(Read(bytes, Roots[file])));
        var faults = new List<string>();
        foreach (var (type, members) in MembersByType(bytes))
        {
            if (!today.TryGetValue(type, out var kept))
            {
                faults.Add($"{type}: no longer written, so nothing of it is read");
                continue;
            }
            foreach (var member in members.Where(m => !kept.Contains(m)))
                faults.Add($"{type}: its member {member} is held by the file, neither read nor mapped by today's type");
        }
        Assert.True(faults.Count == 0, file + ":\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("0a4037d/kept-cup/pvp_cup_data_new.binary")]
    [InlineData("abbf355/kept-cup/pvp_cup_data_new.binary")]
    public void An_online_cup_a_release_kept_by_its_advert_after_a_loss_is_played_on_from_the_lost_stage(string file)
    {
        // As the release left it: 1/32 won, 1/16 lost and still in its slot, kept by the advert.
        var held = Records.Deserialize<PvPCupParameters>(File.ReadAllBytes(SamplePath(file)));
        Assert.Equal((1, 1, MatchResult.Won, MatchResult.Lose), (held.Level, held.CurrentPvPMatchIndex, held.PvPMatches[0].Result, held.PvPMatches[1].Result));

        using var w = new MatchWorld();
        File.Copy(SamplePath(file), DataFolders.Writable + PvPCup.PvPCupDataFileName, overwrite: true);
        w.H.Restart();
        new GameBoot(w.H, firstLaunch: false).ToStartScreen();
        var cup = GameBoot.App.PvPCup!;
        Assert.Equal((PvPCupStatusCode.InProgress, "1/16"), (cup.PvPCupStatus, cup.CurrentStageValue));

        GameBoot.Ui.ShowScreen(ScreenType.PvPCupScreen);
        var screen = GameBoot.Screen<PvPCupScreen>();
        Assert.Equal((false, true), (screen.EntrancePanel!.ActiveSelf, screen.MainPanel!.ActiveSelf));
        var panels = screen.MatchPanelViews;
        Assert.Equal((true, false), (panels[0].IsCompleted, panels[0].IsCurrent));
        Assert.Equal((false, true), (panels[1].IsCompleted, panels[1].IsCurrent));
        Assert.All(panels.Skip(2), p => Assert.True(p.IsEmpty));
        Assert.Equal((1, 1), (cup.PvPCupParameters!.Level, cup.PvPCupParameters.CurrentPvPMatchIndex));

        // Played on: the stage won moves the run to 1/8.
        var teams = GameBoot.App.TeamsManager!;
        var match = new Match<Team>(teams.GetTeam(12)!, teams.GetTeam(3)!);
        match.SimulateMatch(MatchResult.Won, 2, 1);
        cup.ProceedPvPMatch(match);
        var saved = DataManagingUtility<PvPCupParameters>.LoadDataWithBinarryFormatter(PvPCup.PvPCupDataFileName)!;
        Assert.Equal((2, MatchResult.Won, PvPCupStatusCode.InProgress), (saved.CurrentPvPMatchIndex, saved.PvPMatches[1].Result, cup.PvPCupStatus));
    }

    private static object Read(byte[] bytes, Type root) =>
        typeof(Records).GetMethod(nameof(Records.Deserialize), [typeof(byte[])])!.MakeGenericMethod(root).Invoke(null, [bytes])!;

    private static Dictionary<string, HashSet<string>> MembersByType(byte[] bytes)
    {
        NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        var members = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var record in records.Values.OfType<ClassRecord>())
        {
            var name = record.TypeName.AssemblyQualifiedName;
            if (!members.TryGetValue(name, out var names)) members[name] = names = new HashSet<string>(StringComparer.Ordinal);
            names.UnionWith(record.MemberNames);
        }
        return members;
    }
}
