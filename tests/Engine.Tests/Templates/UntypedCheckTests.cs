/*
 * Compares Template.CheckUntyped, which knows the template grammar but not the component types,
 * with the full Template.Parse. The first test gives it a template that Parse refuses, and expects
 * the asset names in return. The second feeds grammar mistakes to both and expects the same
 * message from each. Bad builds those templates from Shell, and Check parses the JSON text before
 * handing it over.
 */
using System.Text.Json;

namespace Nimbo.Engine.Tests.Templates;

/// <summary>The check the content tool runs: the template grammar without the client's component types.</summary>
public sealed class UntypedCheckTests
{
    /// <summary>
    /// Needed for Parse, which looks types up. Without them it would stop at an unregistered type
    /// before reaching the mistake under test.
    /// </summary>
    public UntypedCheckTests()
    {
        ComponentRegistry.Register<Holder>("T.Holder");
        ComponentRegistry.Register<Marker>("T.Marker");
    }

    private static string J(string text) => text.Replace('\'', '"');

    /// <summary>
    /// The document is disposed on return, so the names have to be collected by then and not read
    /// from it later.
    /// </summary>
    private static IReadOnlyList<string> Check(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return Template.CheckUntyped("Bad/One", doc.RootElement);
    }

    [Fact]
    public void Names_only_the_client_knows_pass_and_the_asset_names_come_back_in_the_order_written()
    {
        // Besides unknown types and layers, this holds a field that T.Marker lacks, although that
        // type is registered: the check does not look at fields even then.
        var json = J("""
            {'name': 'R', 'layer': 'ClientOnlyLayer',
             'components': [{'type': 'Client.Widget', 'enabled': false, 'fields': {
                'speed': 'fast', 'count': null, 'tint': '#FF0000', 'icon': {'asset': 'ui/a.png'},
                'pair': [[1, {'asset': 'ui/b.png'}], {'ref': 'Panel/Button', 'component': 'Client.Button'}]}}],
             'children': [{'name': 'Panel', 'layer': 31, 'children': [{'name': 'Button',
                'components': [{'type': 'T.Marker', 'fields': {'noSuchField': {'asset': 'ui/c.png'}}}]}]}]}
            """);

        // The order is that of the text, depth first: b.png sits inside a nested array of the
        // first component, and c.png two levels further down the tree.
        Assert.Equal(["ui/a.png", "ui/b.png", "ui/c.png"], Check(json));
        // The engine's own reading of the same text knows the types, and refuses it.
        Assert.Throws<TemplateException>(() => Template.Parse("Bad/One", json));
    }

    /// <summary>
    /// ROOT stands directly before the 'components' key, so what goes in there has to end with its
    /// own comma.
    /// </summary>
    private const string Shell = """
        {'name': 'R', ROOT 'components': [{'type': 'T.Holder', 'fields': {HOLDER}}],
         'children': [{'name': 'Child', 'components': [{'type': 'T.Marker'}]}]}
        """;

    private static string Bad(string holder = "'speed': 1", string root = "") =>
        J(Shell.Replace("HOLDER", holder).Replace("ROOT", root));

    /// <summary>
    /// Holds only mistakes that can be seen without types. In several rows the outer 'asset' is the
    /// Holder field of that name and the inner one is the reference key, so {'asset': {'asset':
    /// ''}} is an empty asset name for that field. A blank component type is refused as well,
    /// though other unknown types pass.
    /// </summary>
    public static TheoryData<string, string> GrammarErrors => new()
    {
        { Bad(root: "'colour': 1,"), "(root): unknown key \"colour\"" },
        { Bad(root: "'tag': 'A', 'tag': 'B',"), "(root): key \"tag\" appears twice" },
        { Bad(root: "'tag': 3,"), "(root): tag: expected a text, got the number 3" },
        { Bad(root: "'active': 1,"), "(root): active: expected true or false" },
        { Bad(root: "'layer': 32,"), "(root): layer: expected a layer name or a number 0..31" },
        { Bad(root: "'position': [1, 2],"), "(root): position: expected an array of 3 numbers" },
        { J("{'name': 'R', 'children': [{'active': true}]}"), "(root): children[0]: an object needs a \"name\"" },
        { J("{'name': 'R', 'children': [{'name': 'a/b'}]}"), "(root): children[0]: object name \"a/b\" must be non-empty and have no '/'" },
        { J("{'name': 'R', 'children': {}}"), "(root): children: expected an array" },
        { J("{'name': 'R', 'components': [{'type': ' '}]}"), "(root): component type \" \" is not registered" },
        { J("{'name': 'R', 'components': [{'fields': {}}]}"), "(root): components[0]: a component needs a \"type\"" },
        { J("{'name': 'R', 'components': [{'type': 'T.Marker', 'on': true}]}"), "(root): components[0]: unknown key \"on\"" },
        { J("{'name': 'R', 'components': [{'type': 'T.Marker', 'fields': []}]}"), "(root): T.Marker: \"fields\" must be an object" },
        { Bad("'speed': 1, 'speed': 2"), "(root): T.Holder field \"speed\" appears twice" },
        { Bad("'asset': {'asset': ''}"), "(root): T.Holder.asset: asset name is empty" },
        { Bad("'asset': {'asset': 'a', 'ref': ''}"), "(root): T.Holder.asset: unknown key \"ref\"" },
        { Bad("'asset': {'ref': 'Child/Nope'}"), "(root): T.Holder.asset: no object at \"Child/Nope\" in the template" },
        { Bad("'asset': {'ref': 'Child', 'component': 3}"), "(root): T.Holder.asset: component: expected a text" },
        { Bad("'words': ['a', {'name': 'b'}]"), "(root): T.Holder.words[1]: expected {\"ref\": path} or {\"asset\": name}" },
    };

    [Theory]
    [MemberData(nameof(GrammarErrors))]
    public void A_grammar_error_reads_as_the_engine_reports_it_when_loading(string json, string expected)
    {
        var loading = Assert.Throws<TemplateException>(() => Template.Parse("Bad/One", json));
        var checking = Assert.Throws<TemplateException>(() => Check(json));

        // Whole messages are compared, so a change of wording or place in one reader must be made
        // in the other.
        Assert.Equal(loading.Message, checking.Message);
        Assert.Equal("Bad/One", checking.TemplateName);
        // Equal messages could still both be wrong, so the text is also held against the expected
        // one.
        Assert.Contains(expected, checking.Message);
    }
}
