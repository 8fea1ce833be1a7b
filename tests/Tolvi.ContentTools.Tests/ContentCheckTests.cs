/*
 * Runs the content tool's commands against generated content and holds the documentation to the
 * same commands, comparing exit codes and printed text. Tests that need content take a starter
 * folder from NewContent, may damage or extend it with Edit or ContentTestKit.Write, and pass its
 * path to ToolProcess.Run, which gives back the exit code and the output as one pair. Exit code 0
 * means success, 1 a refusal of the content or folder, and 2 a wrong command line. CommandNames
 * feeds both the help test and the documentation test, so the two cover the same commands.
 */
using System.Text.RegularExpressions;
using Tolvi.ContentTools.New;
using Tolvi.TestKit;
using Tolvi.TestSupport.Content;

namespace Tolvi.ContentTools.Tests;

/// <summary>The content checked as the game will take it, by the tool a scripter runs: check, build, new and the help.</summary>
public sealed class ContentCheckTests
{
    private const string Restart = "Assets/UI/Startup/ForceRestartWindow.template.json";

    [Fact]
    public async Task A_new_folder_checks_clean_builds_and_passes_its_script_tests_and_new_refuses_a_folder_with_files()
    {
        var source = NewContent();
        var output = ContentTestKit.NewDirectory("new-out");

        // The whole output is compared, down to the closing newline, so even one extra line about
        // the starter content fails here.
        Assert.Equal((0, $"{source}: no problems\n"), await ToolProcess.Run("check", source));
        var (built, log) = await ToolProcess.Run("build", source, output, "--dev-key", Path.Combine(ContentTestKit.NewDirectory("new-key"), "dev.pem"));
        Assert.True(built == 0, log);
        var (tested, report) = await ToolProcess.Run("test", source);
        Assert.True(tested == 0, report);
        Assert.EndsWith("1 passed, 0 failed", report.TrimEnd());

        // The folder still holds the content written at the start, which is what makes a second
        // new refuse it.
        var (again, refusal) = await ToolProcess.Run("new", source);
        Assert.Equal(1, again);
        Assert.Contains("is not empty", refusal);
    }

    [Fact]
    public async Task Check_names_every_problem_with_file_line_place_and_the_valid_choices_and_the_build_refuses_them_writing_nothing()
    {
        var source = NewContent();
        // Read before the edits, because LineOf searches for the original text. The replacements
        // contain no line breaks, so a line number taken from this copy also holds for the edited
        // file.
        var restart = File.ReadAllText(Path.Combine(source, Restart));
        Edit(source, Restart, "\"Color\": \"#000000B3\"", "\"Colr\": \"#000000B3\"");
        Edit(source, Restart, "\"FontSize\": 30", "\"FontSize\": \"big\"");
        Edit(source, "Assets/UI/Startup/ForceUpdateWindow.template.json", "\"type\": \"Image\"", "\"type\": \"Imagee\"");
        Edit(source, "Assets/Scenes/First.scene.json", "\"Assets/Scenes/Init.scene.json\"", "\"Assets/Scenes/Missing.scene.json\"");
        Edit(source, "Assets/DataConfig/AudioFileConfig.asset", "\"shortName\"", "\"shortNam\"");
        Edit(source, "Assets/DataConfig/ImageFileConfig.asset", "\"fileKey\": \"Assets/Localization/Logos/logo_en_us.png\"", "\"fileKey\": \"Assets/Art/gone.png\"");
        Edit(source, "Assets/DataConfig/SceneConfig.asset", "\"fileKey\": \"Assets/Scenes/Init.scene.json\"", "\"fileKey\": \"Assets/../groups.json\"");
        // Twelve bytes are too few for a picture: the file exists under a .png name, but nothing
        // can be decoded from it.
        ContentTestKit.Write(source, "Assets/Localization/Logos/logo_de.png", new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 });
        // The syntax error sits on the third line of the script, which is the ':3:' expected
        // below.
        ContentTestKit.Write(source, "Tests/broken_test.lua", "local t = {}\nfunction t.x()\n  return = 1\nend\nreturn t\n");

        var (exit, output) = await ToolProcess.Run("check", source);

        Assert.Equal(1, exit);
        var lines = output.Split('\n', StringSplitOptions.TrimEntries);
        // Finds the one output line that starts with the file's full path and contains the part.
        // SingleOrDefault throws on a second match, so a problem reported twice fails as well; no
        // match fails with the whole output in the message.
        string Line(string file, string part) => lines.SingleOrDefault(l => l.StartsWith(Path.Combine(source, file), StringComparison.Ordinal) && l.Contains(part, StringComparison.Ordinal))
            ?? throw new Xunit.Sdk.XunitException($"no line for {file} with '{part}' in:\n{output}");
        var colour = Line(Restart, "unknown field 'Colr' on 'Image'");
        // The misspelt name stands on the line where 'Color' stood, and the message has to give
        // that line, the path to the field and the correct name among the known ones.
        Assert.Matches(@$":{LineOf(restart, "\"Color\": \"#000000B3\"")}: root\.components\[0\]\.fields\.Colr: .*known: .*\bColor\b", colour);
        Assert.Contains($":{LineOf(restart, "\"FontSize\": 30")}: ", Line(Restart, "FontSize: expected an integer"));
        Assert.Matches(@"unknown component type 'Imagee' \(known: .*\bImage\b.*\bUIText\b", Line("Assets/UI/Startup/ForceUpdateWindow.template.json", "Imagee"));
        Line("Assets/Scenes/First.scene.json", "names 'Assets/Scenes/Missing.scene.json', which is not part of the content");
        Assert.Matches(@":\d+: .*at \$\.resConfigList\[0\]\.shortNam: unknown field 'shortNam' \(known: shortName, fileKey, assetReference\)", Line("Assets/DataConfig/AudioFileConfig.asset", "shortNam"));
        Line("Assets/DataConfig/ImageFileConfig.asset", "$.resConfigList[0].fileKey: names 'Assets/Art/gone.png', which is not part of the content");
        // A key that climbs out of Assets is reported in the same words as a key that names
        // nothing.
        Line("Assets/DataConfig/SceneConfig.asset", "$.resConfigList[0].fileKey: names 'Assets/../groups.json', which is not part of the content");
        Line("Assets/Localization/Logos/logo_de.png", "the picture cannot be decoded");
        Line("Tests/broken_test.lua", ":3: unexpected symbol near '='");

        var built = ContentTestKit.NewDirectory("refused-out");
        var (buildExit, buildOutput) = await ToolProcess.Run("build", source, built, "--dev-key", Path.Combine(ContentTestKit.NewDirectory("refused-key"), "dev.pem"));
        Assert.Equal(1, buildExit);
        // Eight counts the seven edits and the undecodable picture. The broken script test would
        // be the ninth, but only check reports it; build leaves script tests out, as the next
        // assertion confirms.
        Assert.Contains("the content has 8 problems", buildOutput);
        Assert.DoesNotContain("broken_test.lua", buildOutput);
        Assert.Contains(Path.Combine(source, "Assets/Localization/Logos/logo_de.png") + ": the picture cannot be decoded", buildOutput);
        Assert.Empty(Directory.EnumerateFileSystemEntries(built));
    }

    [Fact]
    public async Task The_template_document_of_the_content_format_page_passes_the_check()
    {
        var page = File.ReadAllText(Path.Combine(RepositoryFolders.Root, "docs", "content-format.md"));
        // Moves past the opening fence, so the slice begins at the brace, and the search for the
        // closing fence, which begins here too, cannot find the opening one again.
        var start = page.IndexOf("```json\n{ \"root\"", StringComparison.Ordinal) + "```json\n".Length;
        var source = NewContent();
        ContentTestKit.Write(source, "Assets/UI/Startup/Example.template.json", page[start..page.IndexOf("```", start, StringComparison.Ordinal)]);

        var (exit, output) = await ToolProcess.Run("check", source);

        Assert.True(exit == 0, output);
    }

    /// <summary>
    /// A command missing from this list gets no help test, and a documentation page that mentions
    /// it fails the test of the documents.
    /// </summary>
    private static readonly string[] CommandNames = ["new", "build", "check", "watch", "serve", "game-server", "inspect", "release-settings", "test"];

    public static TheoryData<string> Commands => new(CommandNames);

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task Every_command_explains_itself_with_help(string command)
    {
        var (exit, output) = await ToolProcess.Run(command, "--help");

        Assert.Equal(0, exit);
        // The space after the name makes the usage line continue with something, and keeps a
        // longer command name from matching.
        Assert.StartsWith($"Usage:\n  tolvi-content {command} ", output);
    }

    [Fact]
    public void The_documents_name_only_commands_the_tool_has()
    {
        var known = CommandNames.ToHashSet(StringComparer.Ordinal);
        var pages = Directory.GetFiles(Path.Combine(RepositoryFolders.Root, "docs"), "*.md").Append(Path.Combine(RepositoryFolders.Root, "README.md"));

        // A mention reads like 'README.md: tolvi-content build', and the text after its last space
        // is the command. A command matched by the pattern has no spaces, so the cut works for any
        // file name. Distinct reduces repeats within one page to a single line.
        var unknown = pages
            .SelectMany(page => Regex.Matches(File.ReadAllText(page), @"tolvi-content ([a-z][a-z-]*)")
                .Select(match => $"{Path.GetFileName(page)}: tolvi-content {match.Groups[1].Value}"))
            .Where(mention => !known.Contains(mention[(mention.LastIndexOf(' ') + 1)..]))
            .Distinct()
            .ToList();

        Assert.True(unknown.Count == 0, "documents name commands the tool does not have:\n" + string.Join("\n", unknown));
        // The sentence lists the commands separated by commas, with game-server named after the
        // 'and', so that one is appended. Both sides are sorted: the page may use any order, but a
        // missing, extra or repeated command fails.
        var map = Regex.Match(File.ReadAllText(Path.Combine(RepositoryFolders.Root, "docs", "architecture.md")), "the command line over (.+?) and the game server");
        Assert.Equal(known.Order(), map.Groups[1].Value.Split(", ").Append("game-server").Order());
    }

    /// <summary>
    /// The cases are no argument, too few arguments, an unknown command and an option without its
    /// value. The messages are matched as parts of the output, so more text may follow them.
    /// </summary>
    [Theory]
    [InlineData(new[] { "test" }, "test needs SOURCE (given: none). Usage: tolvi-content test SOURCE")]
    [InlineData(new[] { "build", "only-one" }, "build needs SOURCE and OUT (given: 1)")]
    [InlineData(new[] { "launch" }, "'launch' is not a command this tool knows")]
    [InlineData(new[] { "serve", "build", "--port" }, "--port needs a value")]
    public async Task A_wrong_command_line_says_what_is_wrong_and_exits_2(string[] args, string message)
    {
        var (exit, output) = await ToolProcess.Run(args);

        Assert.Equal(2, exit);
        Assert.Contains("tolvi-content: " + message, output);
    }

    /// <summary>
    /// The 'game' folder does not exist until the template is written, so the writer gets a path
    /// with no files in it. The template is written within the test process, without starting the
    /// tool.
    /// </summary>
    private static string NewContent()
    {
        var source = Path.Combine(ContentTestKit.NewDirectory("new"), "game");
        Assert.Equal(0, ContentTemplate.Write(source));
        return source;
    }

    /// <summary>
    /// Replaces the first occurrence only. It fails when the text is absent, because a changed
    /// starter file would otherwise leave the content undamaged and the test checking nothing.
    /// </summary>
    private static void Edit(string source, string key, string from, string to)
    {
        var path = Path.Combine(source, key);
        var text = File.ReadAllText(path);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{from}' is not in {key}");
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
    }

    private static int LineOf(string text, string part) => text[..text.IndexOf(part, StringComparison.Ordinal)].Count(c => c == '\n') + 1;
}
