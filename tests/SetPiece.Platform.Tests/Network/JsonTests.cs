/*
 * Fixes the rules by which Json reads and writes records, without a Harness since no frames are
 * involved. Reading is table-driven: a text is read into Reply, whose distinctive defaults show
 * which properties were touched, and Summary flattens the result into one comparable string.
 * TryRead fails as a whole on a value of the wrong kind, while TryReadSkipping drops unfitting
 * elements of record lists and counts them. Writing is compared with exact text, so key order
 * matters too.
 */
using SetPiece.Platform.Network;

namespace SetPiece.Platform.Tests.Network;

public sealed class JsonTests
{
    public enum Kind { Version, GetDictionaries }

    public class BaseReply
    {
        /// <summary>
        /// The default of -1 tells a missing key from a reply that says 0.
        /// </summary>
        public int error { get; set; } = -1;
    }

    public class Reply : BaseReply
    {
        public string db { get; set; } = "";
        public int build { get; set; } = -1;
        public bool critical { get; set; }
        public Kind kind { get; set; } = Kind.Version;
        /// <summary>
        /// The default holds one element, so three outcomes can be told apart: a missing key keeps
        /// it (-1 in the summary), a null empties the array, and a given array replaces it.
        /// </summary>
        public Entry[] data { get; set; } = [new Entry()];
        public List<int> ids { get; set; } = [7];
    }

    public class Entry
    {
        public int id { get; set; } = -1;
        public string name { get; set; } = "";
    }

    public class Request : BaseReply
    {
        public string call { get; set; } = "Default";
        public string? sessionId { get; set; }
        public Kind kind { get; set; }
        public List<Entry> entries { get; set; } = new();
    }

    /// <summary>
    /// Joins id and name without a separator, so an entry with id 4 and name "a" prints as 4a, and
    /// an untouched entry prints as -1.
    /// </summary>
    private static string Summary(Reply r) =>
        $"error={r.error} db={r.db} build={r.build} critical={r.critical} kind={r.kind} data=[{string.Join(",", r.data.Select(e => e.id + e.name))}] ids=[{string.Join(",", r.ids)}]";

    /// <summary>
    /// An empty body or a literal null is a successful read with no record, which callers must tell
    /// apart from a failure: TryRead returns true and the reply is null.
    /// </summary>
    public static TheoryData<string, string, string> Reading => new()
    {
        // rule, JSON text, what is read ("fail" for a failed read, "none" for no record)
        { "declared names", """{"error":0,"db":"3","build":12,"critical":true}""", "error=0 db=3 build=12 critical=True kind=Version data=[-1] ids=[7]" },
        { "letter case of keys", """{"Error":21,"DB":"x","Critical":true}""", "error=21 db=x build=-1 critical=True kind=Version data=[-1] ids=[7]" },
        { "unknown keys ignored", """{"error":0,"extra":{"deep":[1,2]},"more":null}""", "error=0 db= build=-1 critical=False kind=Version data=[-1] ids=[7]" },
        { "missing keys keep defaults", """{}""", "error=-1 db= build=-1 critical=False kind=Version data=[-1] ids=[7]" },
        { "null arrays read empty", """{"error":0,"data":null,"ids":null}""", "error=0 db= build=-1 critical=False kind=Version data=[] ids=[]" },
        { "arrays and nested records", """{"data":[{"id":4,"name":"a"},{"Name":"b"}],"ids":[1,2]}""", "error=-1 db= build=-1 critical=False kind=Version data=[4a,-1b] ids=[1,2]" },
        { "enums by name", """{"kind":"GetDictionaries"}""", "error=-1 db= build=-1 critical=False kind=GetDictionaries data=[-1] ids=[7]" },
        { "empty body", "", "none" },
        { "literal null", " null ", "none" },
        { "text where a number belongs", """{"build":"12"}""", "fail" },
        { "fraction where an integer belongs", """{"error":1.5}""", "fail" },
        { "object where an array belongs", """{"data":{"id":1}}""", "fail" },
        { "unknown enum name", """{"kind":"Nope"}""", "fail" },
        { "not JSON", "<html>502 Bad Gateway</html>", "fail" },
        { "cut short", """{"error":0,"db":""", "fail" },
        { "an array at the root", "[1,2]", "fail" },
        { "nested beyond reason", new string('[', 5000) + new string(']', 5000), "fail" },
    };

    [Theory]
    [MemberData(nameof(Reading))]
    public void Reading_follows_the_tolerance_rules(string rule, string text, string expected)
    {
        var ok = Json.TryRead<Reply>(text, out var reply, out var error);

        // ok is tested first, since reply is meaningful only after a successful read; a null reply
        // then means "none".
        var got = !ok ? "fail" : reply is null ? "none" : Summary(reply);
        Assert.True(expected == got, $"{rule}: expected {expected}, got {got} {error}");
        // Error text is present exactly when the read failed, so callers may rely on either sign.
        Assert.Equal(ok, error is null);
    }

    /// <summary>
    /// In the second row the entry with a text id, the 7, the "text" and the nested array are
    /// dropped, which makes 4 skipped and leaves 3c. In the third row a null list reads as empty
    /// and counts nothing as skipped.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[{"id":1},null,{"id":2}]}""", "data=[1,2] ids=[7]", 1)]
    [InlineData("""{"data":[{"id":"x"},{"id":3,"name":"c"},7,"text",[1]]}""", "data=[3c] ids=[7]", 4)]
    [InlineData("""{"data":null,"ids":[1,2]}""", "data=[] ids=[1,2]", 0)]
    public void Reading_with_skipping_leaves_out_null_and_unfitting_elements_of_record_lists(string text, string expected, int skipped)
    {
        Assert.True(Json.TryReadSkipping<Reply>(text, out var reply, out var count, out var error), error);
        Assert.Equal(expected, $"data=[{string.Join(",", reply!.data.Select(e => $"{e.id}{e.name}"))}] ids=[{string.Join(",", reply.ids)}]");
        Assert.Equal(skipped, count);
    }

    /// <summary>
    /// Skipping covers elements of record lists alone: an object in place of the list, a null among
    /// plain integers and a wrongly typed property still fail the whole read.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"id":1}}""")]
    [InlineData("""{"ids":[1,null]}""")]
    [InlineData("""{"build":"12","data":[]}""")]
    public void Reading_with_skipping_still_fails_what_is_not_a_list_of_records(string text) =>
        Assert.False(Json.TryReadSkipping<Reply>(text, out _, out _, out _));

    [Fact]
    public void Writing_uses_declared_names_base_keys_first_enum_names_and_null_for_an_empty_string()
    {
        var request = new Request { call = "SetRankings", kind = Kind.GetDictionaries, entries = [new Entry { id = 3, name = "Zoë <&>" }] };

        var text = Json.Write(request);

        Assert.Equal("""{"error":-1,"call":"SetRankings","sessionId":null,"kind":"GetDictionaries","entries":[{"id":3,"name":"Zoë <&>"}]}""", text);
        Assert.True(Json.TryRead<Request>(text, out var back, out _));
        Assert.Equal((request.call, request.sessionId, request.kind, "Zoë <&>"), (back!.call, back.sessionId, back.kind, back.entries[0].name));
    }

    [Fact]
    public void Writing_goes_by_the_run_time_type_and_null_is_null()
    {
        // The variable is declared as BaseReply, which has no db property, so a db key in the
        // output proves that the object's own type was used.
        BaseReply reply = new Reply { error = 0 };

        Assert.StartsWith("""{"error":0,"db":""", Json.Write(reply));
        Assert.Equal("null", Json.Write(null));
    }
}
