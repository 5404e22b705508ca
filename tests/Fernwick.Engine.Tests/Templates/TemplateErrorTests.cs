/*
 * Checks that a faulty template document is refused by Template.Parse with a TemplateException
 * that says which document, which place in it and what is wrong. Faults in well-formed JSON come
 * from one table, whose rows give the document, the expected location and a piece of the expected
 * reason. Text that is not valid JSON has no such location, so its test looks for a line and
 * column. Q and Probe keep the rows short: Q turns single quotes into double quotes, and Probe
 * wraps a list of fields in a complete prefab.
 */
namespace Fernwick.Engine.Tests.Templates;

public class TemplateErrorTests
{
    /// <summary>
    /// Passed to Parse only as the name to report, next to the JSON text itself. Inside this class
    /// the name Path means this constant and hides System.IO.Path.
    /// </summary>
    const string Path = "prefabs/Panel.json";

    /// <summary>Single quotes stand for double quotes, so documents read cleanly in the table.</summary>
    static string Q(string json) => json.Replace('\'', '"');

    /// <summary>A prefab with one TplFieldsProbe (and an object 'A' with id 'a') whose fields are given.</summary>
    static string Probe(string fields) =>
        Q("{'name':'P','components':[{'type':'TplFieldsProbe','fields':{" + fields + "}}],'children':[{'name':'A','id':'a'}]}");

    /// <summary>
    /// Start of the location for a fault in a field written with Probe, which puts the fields in
    /// the first component, hence index 0. It has to change along with the shape of the document
    /// that Probe builds.
    /// </summary>
    const string F = "/components/0/fields/";

    /// <summary>
    /// Each row holds the document, the exact location and a part of the reason. Locations are
    /// written like JSON Pointers: "/" is the root, array items count from 0, and inside a key '~'
    /// becomes "~0" and '/' becomes "~1", so the field 'a/b~' is found at "a~1b~0". A fault is
    /// placed at the innermost value concerned: [1,2.5] for a point fails at "point/1", but [1,2,3]
    /// fails at "point", as the array as a whole has the wrong length. A missing key is reported at
    /// the object that lacks it, an unknown one at the key itself.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        // document structure
        { "[1]", "/", "expected an object (a scene object or a scene), got an array" },
        { Q("{'tag':'T'}"), "/", "a scene object needs \"name\"" },
        { Q("{'name':'A','nmae':'B'}"), "/nmae", "unknown key 'nmae'" },
        { Q("{'name':'A','name':'B'}"), "/name", "duplicate key 'name'" },
        { Q("{'name':'A','tag':''}"), "/tag", "must not be empty" },
        { Q("{'name':'A','layer':32}"), "/layer", "expected a layer number 0..31 or a layer name, got 32" },
        { Q("{'name':'A','layer':-1}"), "/layer", "expected a layer number 0..31 or a layer name, got -1" },
        { Q("{'name':'A','layer':true}"), "/layer", "expected a layer number 0..31 or a layer name, got a boolean" },
        { Q("{'name':'A','layer':'Nope'}"), "/layer", "unknown layer name 'Nope'" },
        { Q("{'name':'A','active':1}"), "/active", "expected true or false, got a number" },
        { Q("{'name':'A','children':{}}"), "/children", "expected an array, got an object" },
        { Q("{'name':'A','children':[{'name':'B','children':[7]}]}"), "/children/0/children/0", "expected an object, got a number" },
        { Q("{'name':'A','transform':{'pos':[0,0,0]}}"), "/transform/pos", "unknown key 'pos'" },
        { Q("{'name':'A','transform':{'position':'x'}}"), "/transform/position", "expected an object or an array for Vector3, got a string" },
        { Q("{'name':'A','transform':{'scale':[1,'b',1]}}"), "/transform/scale/1", "expected a number (float), got a string" },
        { Q("{'name':'A','id':'x','children':[{'name':'B','id':'x'}]}"), "/children/0/id", "duplicate id 'x' (first used at /)" },
        { Q("{'name':'A','id':'#x'}"), "/id", "write ids without '#'" },
        { Q("{'objects':[]}"), "/", "a scene document needs \"scene\"" },
        { Q("{'scene':'S','objects':[],'extra':1}"), "/extra", "unknown key 'extra'" },
        { Q("{'scene':'S','objects':[{'name':'A'},{'nmae':'B'}]}"), "/objects/1/nmae", "unknown key 'nmae'" },
        // component types
        { Q("{'scene':'S','objects':[{'name':'A','children':[{'name':'B'},{'name':'C','components':[{'type':'Foo'}]}]}]}"),
            "/objects/0/children/1/components/0", "unknown component type 'Foo'" },
        { Q("{'name':'A','components':[{'type':'TplTwin'}]}"), "/components/0",
            "component type 'TplTwin' is ambiguous (Fernwick.Engine.Tests.Templates.TwinA.TplTwin, Fernwick.Engine.Tests.Templates.TwinB.TplTwin); use the full name" },
        { Q("{'name':'A','components':[{'type':'TplRecord'}]}"), "/components/0", "unknown component type 'TplRecord'" },
        { Q("{'name':'A','components':[{'id':'c'}]}"), "/components/0", "a component needs \"type\"" },
        { Q("{'name':'A','components':[{'type':'Transform'}]}"), "/components/0", "the transform is set with the object's \"transform\" key" },
        { Q("{'name':'A','components':[{'type':'TplMarker','enabled':false}]}"), "/components/0/enabled", "\"enabled\" applies to behaviours; TplMarker is not one" },
        { Q("{'name':'A','components':[{'type':'TplMarker','field':{}}]}"), "/components/0/field", "unknown key 'field'" },
        // fields
        { Probe("'nope':1"), F + "nope", "unknown field 'nope' of TplFieldsProbe" },
        { Probe("'a/b~':1"), F + "a~1b~0", "unknown field 'a/b~' of TplFieldsProbe" },
        { Probe("'notSerialized':1"), F + "notSerialized", "unknown field 'notSerialized'" },
        { Probe("'fixedValue':1"), F + "fixedValue", "unknown field 'fixedValue'" },
        { Probe("'skipped':1"), F + "skipped", "unknown field 'skipped'" },
        { Probe("'i32':1,'i32':2"), F + "i32", "duplicate field 'i32'" },
        // wrong value types and ranges
        { Probe("'f32':'x'"), F + "f32", "expected a number (float), got a string" },
        { Probe("'u8':300"), F + "u8", "300 is out of range for byte (0..255)" },
        { Probe("'i8':-129"), F + "i8", "-129 is out of range for sbyte (-128..127)" },
        { Probe("'u64':-1"), F + "u64", "-1 is out of range for ulong" },
        { Probe("'i64':1e30"), F + "i64", "1e30 is out of range for long" },
        { Probe("'i32':1.5"), F + "i32", "expected an integer (int), got 1.5" },
        { Probe("'f32':1e39"), F + "f32", "1e39 is out of range for float" },
        { Probe("'flag':1"), F + "flag", "expected true or false, got a number" },
        { Probe("'letter':'ab'"), F + "letter", "expected a string of one character, got \"ab\"" },
        { Probe("'text':5"), F + "text", "expected a string, got a number" },
        { Probe("'side':'Down'"), F + "side", "'Down' is not a value of TplSide (Left, Right, Up)" },
        { Probe("'side':'left'"), F + "side", "'left' is not a value of TplSide" },
        { Probe("'side':'1'"), F + "side", "'1' is not a value of TplSide" },
        { Probe("'side':'Left, Right'"), F + "side", "'Left, Right' is not a value of TplSide" },
        { Probe("'side':3"), F + "side", "3 is not a value of TplSide" },
        { Probe("'side':true"), F + "side", "expected a name or number of TplSide, got a boolean" },
        { Probe("'maybe':'x'"), F + "maybe", "expected a number (int), got a string" },
        { Probe("'point':[1,2,3]"), F + "point", "TplPoint takes an array of 2 values, got 3" },
        { Probe("'point':[1,2.5]"), F + "point/1", "expected an integer (int), got 2.5" },
        { Probe("'point':{'z':1}"), F + "point/z", "unknown field 'z' of TplPoint" },
        { Probe("'point':null"), F + "point", "expected TplPoint, got null" },
        { Probe("'numbers':[1,'a']"), F + "numbers/1", "expected a number (int), got a string" },
        { Probe("'names':'a'"), F + "names", "expected an array (List<string>), got a string" },
        { Probe("'points':[[1,2],{'y':'n'}]"), F + "points/1/y", "expected a number (int), got a string" },
        { Probe("'record':{'count':'x'}"), F + "record/count", "expected a number (int), got a string" },
        { Probe("'record':[1]"), F + "record", "expected an object for TplRecord, got an array" },
        { Probe("'records':[{'values':[1,null]}]"), F + "records/0/values/1", "expected a number (int), got null" },
        { Probe("'noDefault':{'value':1}"), F + "noDefault", "TplNoDefaultConstructor cannot be made from a template: it has no parameterless constructor" },
        { Probe("'table':{}"), F + "table", "fields of type Dictionary<string, int> cannot be set from a template" },
        { Probe("'untyped':1"), F + "untyped", "fields of type object cannot be set from a template" },
        // references
        { Probe("'target':'#missing'"), F + "target", "bad reference '#missing': no object or component has id 'missing'" },
        { Probe("'target':{'ref':'#missing'}"), F + "target/ref", "bad reference '#missing'" },
        { Probe("'target':{'ref':'a'}"), F + "target/ref", "expected a reference \"#id\" for SceneObject, got \"a\"" },
        { Probe("'target':'a'"), F + "target", "expected a reference \"#id\" for SceneObject, got \"a\"" },
        { Probe("'target':5"), F + "target", "expected a reference (\"#id\" or {\"ref\": \"#id\"}) or an asset" },
        { Probe("'target':{'ref':'#a','x':1}"), F + "target", "got an object" },
        { Probe("'peer':'#a'"), F + "peer", "bad reference '#a': object 'A' has no TplFieldsProbe component" },
        { Probe("'objects':['#a','#nope']"), F + "objects/1", "bad reference '#nope'" },
        { Probe("'asset':'#a'"), F + "asset", "bad reference '#a': a TplAsset field takes an asset, not an object of the document" },
        // asset references
        { Probe("'asset':{'asset':{'name':'x'}}"), F + "asset/asset", "an asset reference needs \"bundle\"" },
        { Probe("'asset':{'asset':{'bundle':'b'}}"), F + "asset/asset", "an asset reference needs \"name\"" },
        { Probe("'asset':{'asset':{'bundle':'','name':'x'}}"), F + "asset/asset/bundle", "must not be empty" },
        { Probe("'asset':{'asset':{'bundle':'b','name':'x','type':'Nope'}}"), F + "asset/asset/type", "unknown asset type 'Nope'" },
        { Probe("'asset':{'asset':{'bundle':'b','name':'x','type':'TplOtherAsset'}}"), F + "asset/asset/type", "asset type 'TplOtherAsset' does not fit a TplAsset field" },
        { Probe("'asset':{'asset':{'bundle':'b','name':'x','kind':'y'}}"), F + "asset/asset/kind", "unknown key 'kind'" },
        { Probe("'asset':{'asset':'b/x'}"), F + "asset/asset", "expected an object (TplAsset), got a string" },
    };

    /// <summary>
    /// Runs once for each row of Faults. Take Probe("'u8':300"): 300 does not fit a byte, so Parse
    /// throws with the location "/components/0/fields/u8" and a reason that contains "300 is out of
    /// range for byte (0..255)". Parse itself has to find the fault, as nothing is instantiated
    /// here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Faults_name_the_document_and_the_place(string json, string location, string reason)
    {
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, Path));
        Assert.Equal(Path, e.DocumentPath);
        // Compared in full, so a fault reported at a parent or child of the right place fails the
        // test.
        Assert.Equal(location, e.Location);
        // The message is built as document, location, reason, so that a log line is enough to find
        // the fault.
        Assert.StartsWith($"{Path}: {location}: ", e.Message);
        // Only a part has to match, which lets a row leave out the tail of a long reason, such as
        // the list of allowed enum values.
        Assert.Contains(reason, e.Reason);
    }

    [Theory]
    [InlineData("", "malformed JSON")]
    [InlineData("{\n  \"name\": \"P\"\n  \"tag\": \"T\"\n}", "line 3, column 3")]
    [InlineData("{\"name\": \"P\",}", "line 1, column 14")]
    [InlineData("{\"name\": \"P\"", "line 1")]
    public void Malformed_json_names_the_document_and_the_line(string json, string expected)
    {
        var e = Assert.Throws<TemplateException>(() => Template.Parse(json, Path));
        // Here the line takes the place that the location has in the messages for well-formed
        // documents.
        Assert.StartsWith(Path + ": line ", e.Message);
        Assert.Contains(expected, e.Message);
        // Checked for each row, so the reason says that the syntax is at fault whatever position
        // the message gives.
        Assert.Contains("malformed JSON", e.Reason);
    }

    /// <summary>
    /// A null argument is a mistake in the calling code and not in a document, so it gives
    /// ArgumentNullException instead of TemplateException.
    /// </summary>
    [Fact]
    public void Null_arguments_are_programming_errors()
    {
        Assert.Throws<ArgumentNullException>(() => Template.Parse(null!, Path));
        // An object without a name would be a fault of its own, so this also shows that the path
        // is checked before the content is judged.
        Assert.Throws<ArgumentNullException>(() => Template.Parse("{}", null!));
    }
}
