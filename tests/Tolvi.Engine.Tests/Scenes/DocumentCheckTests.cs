/*
 * Checks the tools that tell an author what is wrong in a scene, template or data asset.
 * DocumentCheck.Check returns a list of problems, each with a path into the document, and
 * DocumentPlaces.LineOf turns such a path into a line number. DataAssets.Read either passes over
 * unknown fields or, when strict, throws with path and line together. The constructor registers
 * the Probe component first, since the documents refer to it by name.
 */
using Tolvi.Content.Format;
using Tolvi.Engine.Content;
using Tolvi.Engine.Core;
using Tolvi.Engine.Diagnostics;
using Tolvi.Engine.Scenes;
using Tolvi.Engine.Tests.Core;

namespace Tolvi.Engine.Tests.Scenes;

public class DocumentCheckTests : EngineTest
{
    public DocumentCheckTests() => Probe.Register();

    [Fact]
    public void A_check_names_every_fault_of_a_document_runs_no_behaviour_and_leaves_nothing_behind()
    {
        var kept = new SceneObject("Kept");
        var problems = DocumentCheck.Check("""
            { "objects": [
              { "id": 1, "name": "A", "layer": "Nowhere", "components": [
                { "type": "Nope" },
                { "type": "Probe", "fields": { "Speeed": 1, "Count": "seven", "Target": { "ref": 99 }, "Label": "fine" } } ] },
              { "name": "B", "components": [ { "type": "Probe", "fields": { "Entries": [ { "Key": "x", "Wieght": 2 } ] } } ] } ] }
            """, "Faulty.scene.json", template: false);

        // Six faults are planted, and the valid Label must not be among them. The paths are
        // sorted, so the order in which the check reports them is left open.
        Assert.Equal(
        [
            "objects[0].components[0]",
            "objects[0].components[1].fields.Count",
            "objects[0].components[1].fields.Speeed",
            "objects[0].components[1].fields.Target",
            "objects[0].layer",
            "objects[1].components[0].fields.Entries[0].Wieght",
        ], problems.Select(p => p.Path).Order(StringComparer.Ordinal));
        Assert.Contains("unknown field 'Wieght' on 'ProbeEntry' (known: Key, Weight)", problems.Single(p => p.Path.EndsWith("Wieght", StringComparison.Ordinal)).Problem);
        // The faults come back in the result and must not also be logged as errors.
        Assert.DoesNotContain(LogLines, l => l.Level == LogLevel.Error);
        // A frame runs before the scene is looked at; Kept must then be the one living root
        // object, with no A or B beside it.
        Frame();
        Assert.Equal([kept], Runtime.Scenes.Active.RootObjects.Where(o => o.IsAlive));
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", true, "a template has exactly one root object, not 2")]
    [InlineData("""{ "objects": [ { "name": "A" } ] }""", false, null)]
    [InlineData("{ \"objects\": [ { \"name\": ", false, "not valid JSON")]
    public void A_check_of_a_sound_document_finds_nothing_and_a_fault_that_stops_the_load_is_named(string json, bool template, string? problem)
    {
        var problems = DocumentCheck.Check(json, "Doc", template);

        if (problem is null)
            Assert.Empty(problems);
        else
            Assert.Contains(problem, Assert.Single(problems).Problem);
    }

    [Theory]
    [InlineData("objects[1].components[0].fields.Count", 6)]
    [InlineData("objects[1].components", 5)]
    [InlineData("objects[1].components[0].fields.Missing", 6)]
    [InlineData("objects[7]", 1)]
    [InlineData("", 1)]
    public void The_line_of_a_place_is_where_it_begins_or_where_its_nearest_enclosing_value_does(string path, int line)
    {
        const string json = """
            { "objects": [
              { "name": "A" },
              // a comment, skipped
              { "name": "B",
                "components": [
                  { "type": "Probe", "fields": { "Count": 1, } } ] } ] }
            """;

        Assert.Equal(line, DocumentPlaces.LineOf(json, path));
        Assert.Null(DocumentPlaces.LineOf("{ not json", "objects"));
    }

    [Fact]
    public void A_data_asset_load_passes_over_unknown_names_and_a_strict_read_names_them_with_their_line_and_the_known_ones()
    {
        const string json = "{ \"Entries\": [\n  { \"Key\": \"a\", \"Weigth\": 2 }\n] }";

        // The misspelt Weigth is dropped without a word here, while the entry's Key is still read.
        var lenient = (ProbeList)DataAssets.Read(System.Text.Encoding.UTF8.GetBytes(json), typeof(ProbeList), "Assets/Probe.asset", strict: false);
        var refused = Assert.Throws<ContentException>(() => DataAssets.Read(System.Text.Encoding.UTF8.GetBytes(json), typeof(ProbeList), "Assets/Probe.asset", strict: true));

        Assert.Equal("a", lenient.Entries![0].Key);
        Assert.Contains("'Assets/Probe.asset'", refused.Message);
        Assert.Contains("line 2, at $.Entries[0].Weigth: unknown field 'Weigth' (known: Key, Weight)", refused.Message);
    }

    /// <summary>
    /// The target type for the data asset read: its public field is matched by name with the JSON's
    /// Entries.
    /// </summary>
    public sealed class ProbeList
    {
        public ProbeEntry[]? Entries;
    }
}
