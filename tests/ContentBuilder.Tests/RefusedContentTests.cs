/*
 * Feeds the build content it must turn down and checks both halves of a refusal: the error names
 * the source file, usually with its line and column, and the unit holding it leaves no output. The
 * cases run from files that do not parse, through templates and tables that refer to missing
 * things, to symbolic links, name clashes and the command line's exit codes. Most tests expect
 * exactly one error, so their other files must be valid, and a new check in the builder may
 * require more supporting content here. Some tests use the repository's own content or carry rows
 * that must build, as a guard against refusing too much.
 */
namespace Quillmoor.ContentBuilder.Tests;

public class RefusedContentTests
{
    [Theory]
    [InlineData("hv_test/Items.json", "[\n  {\"ID\": 1,}\n]", 2, 12, "JSON does not parse")]
    [InlineData("hv_test/Items.json", "", 1, 1, "JSON does not parse")]
    [InlineData("hv_test/Mission0.yaml", "Mission0:\n  active: true\n active: false\n", 3, 2, "YAML does not parse")]
    [InlineData("hv_test/Mission0.yaml", "Mission0:\n  tags: [a, b\n", 3, 1, "YAML does not parse")]
    [InlineData("hv_test/Mission0.yaml", "Mission0: {}\nMission0: {}\n", 2, 1, "Duplicate key")]
    [InlineData("hv_test/Box.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\">\n<rect></svg>", 2, 9, "SVG does not parse")]
    [InlineData("resources/OSDK/OSDKSetting.json", "{\"a\": tru}", 1, 10, "JSON does not parse")]
    public void Unparsable_source_is_named_with_its_line_and_column_and_its_unit_is_not_shipped(
        string path, string text, int line, int column, string message)
    {
        using var folder = new ContentFolder();
        var file = folder.Write(path, text);
        // A good file beside the broken one in the hv_test rows: the bundle must be withheld as a
        // whole, not shipped with the good part.
        folder.Write("hv_test/ok.txt", "fine");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line, column), (error.File, error.Line, error.Column));
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"{file}({line},{column}): error: ", error.ToString());
        // Resources ship as a folder and bundles as a file, hence Path.Exists below, which answers
        // for both.
        var brokenUnitOutput = path.StartsWith("resources/") ? Path.Combine(folder.Data, "Resources") : folder.BundlePath("hv_test");
        Assert.False(Path.Exists(brokenUnitOutput));
    }

    [Fact]
    public void A_template_nested_thousands_deep_fails_the_build_naming_its_file()
    {
        using var folder = new ContentFolder();
        // 30,000 open brackets would exhaust the stack of a recursive reader, and .NET cannot
        // catch a stack overflow; the build has to stop at a depth limit and report an ordinary
        // error instead.
        var file = folder.Write("hv_test/T.yaml", "T:\n  tag: " + new string('[', 30_000) + new string(']', 30_000) + "\n");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, 2), (error.File, error.Line));
        Assert.Contains("nested deeper than", error.Message);
    }

    [Theory]
    [InlineData("Nope: {}", 3, "unknown or unregistered component type \"Nope\" on \"T\"")]
    [InlineData("Image: { colour: [1, 0, 0, 1] }", 3, "unknown field \"colour\" on Image of \"T\"")]
    [InlineData("Button: { onClick: [\"@T:Button.Explode()\"] }", 3, "Button.Explode is not a public method of a registered type")]
    [InlineData("Button: { onClick: [\"@T/Nowhere.SetActive(true)\"] }", 3, "no node \"T/Nowhere\" in this template")]
    [InlineData("Image: { sprite: \"hv_pics:nothing\" }", 3, "missing asset \"nothing\" (Sprite) in bundle \"hv_pics\"")]
    [InlineData("Image: { sprite: \"hv_gone:box\" }", 3, "missing asset \"box\" (Sprite) in bundle \"hv_gone\"")]
    [InlineData("AudioSource: { clip: \"hv_pics:box\" }", 3, "missing asset \"box\" (AudioClip) in bundle \"hv_pics\"")]
    public void A_template_the_game_could_not_load_fails_the_build_naming_file_and_line(string component, int line, string message)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_pics/box.svg", ContentFolder.RedBlockSvg);
        var file = folder.Write("hv_test/T.yaml", $"T:\n  components:\n    {component}\n");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line), (error.File, error.Line));
        Assert.Contains(message, error.Message);
        Assert.StartsWith($"{file}({line},", error.ToString());
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
        // The refusal stays within its unit: the picture bundle is valid and must still be
        // written.
        Assert.True(File.Exists(folder.BundlePath("hv_pics")));
    }

    [Fact]
    public void A_template_of_engine_and_game_components_naming_another_bundles_picture_builds()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_pics/Box.svg", ContentFolder.RedBlockSvg);
        // The raw string drops the indentation of its closing quotes, so T stands in column 1. The
        // sprite is written "hv_pics:box" although the file is Box.svg, because asset names are
        // lower-cased in the bundle.
        folder.Write("hv_test/T.yaml", """
            T:
              components:
                UiCanvas: {}
                CoroutineManager: {}
            T/Pic:
              components:
                Image: { sprite: "hv_pics:box" }
                Button: { onClick: ["@T/Pic.SetActive(false)"] }
            """);

        var result = folder.Build();

        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
    }

    /// <summary>
    /// A null message marks the row that must build. The other two rows each misspell one value, so
    /// the single error shows that the text and the picture are checked independently.
    /// </summary>
    [Theory]
    [InlineData("Cancel", "Button", null)]
    [InlineData("Cancl", "Button", "compliance text \"Cancl\" is in no row of Resources/Cfg/ComplianceTexts (ID)")]
    [InlineData("Cancel", "Buton", "resource picture \"Prefab/Textures/Buton\" is no Sprite of bundle \"Resources\"")]
    public void A_build_resource_template_names_only_resource_texts_and_pictures_that_exist(string textId, string picture, string message)
    {
        using var folder = new ContentFolder();
        folder.Write("resources/Cfg/ComplianceTexts.json", "{\"rows\": [{\"ID\": \"Cancel\", \"En\": \"Cancel\"}]}");
        folder.Write("resources/Prefab/Textures/Button.svg", ContentFolder.RedBlockSvg);
        // Doubled braces are literal ones in an interpolated string. The picture is named by its
        // path below resources without an ending, which is why the Button.svg written above
        // answers to Prefab/Textures/Button.
        var file = folder.Write("resources/Prefab/Pop.yaml",
            $"Pop:\n  components:\n    Label: {{}}\n    ComplianceText: {{ m_TextId: {textId} }}\n    Image: {{}}\n    ComplianceSprite: {{ m_Path: Prefab/Textures/{picture} }}\n");

        var result = folder.Build();

        if (message == null)
        {
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            return;
        }

        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void A_consent_row_whose_icon_the_build_resources_lack_fails_the_build()
    {
        using var folder = new ContentFolder();
        folder.Write("resources/Prefab/Textures/PermDevice.svg", ContentFolder.RedBlockSvg);
        var file = folder.Write("resources/Cfg/PermissionCfg.json",
            "{\"permissionItems\": [\n  {\"name\": \"a\", \"icon\": \"Prefab/Textures/PermDevice\"},\n  {\"name\": \"b\", \"icon\": \"Prefab/Textures/PermDisk\"}\n]}");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, 3, 25, "PermissionCfg icon \"Prefab/Textures/PermDisk\" is no Sprite of bundle \"Resources\""),
            (error.File, error.Line, error.Column, error.Message));
    }

    /// <summary>Puzzle data a room could not be played with: the build names the puzzle and refuses the bundle.</summary>
    [Theory]
    [InlineData("T:\n  components:\n    Image: {}\n    TDC_StatueRiddle: { m_OpreationName: Statues, m_MyKey: [0], m_Key: [0], m_Triggers: [\"@T:Image\"] }\n",
        "TDC_StatueRiddle: the statues have no pictures")]
    [InlineData("T:\n  components:\n    XXS_BookShelf: { m_OpreationName: Shelf, m_Books: \"@T/Books\" }\nT/Books: {}\nT/Books/0: {}\nT/Books/12: {}\nT/Books/x1: {}\nT/Books/23: {}\nT/Books/45: {}\n",
        "XXS_BookShelf: the book \"x1\" is not named by a number")]
    [InlineData("T:\n  components:\n    XXS_CheckersBoard: { m_OpreationName: Pegs }\nT/Pegs: {}\nT/Pegs/P0:\n  rect: { pos: [0, 0] }\n  components: { Toggle: {}, CircleCollider2D: {}, XXS_Checkers: {} }\nT/Pegs/P1:\n  rect: { pos: [40, 0] }\n  components: { Toggle: {}, CircleCollider2D: {}, XXS_Checkers: {} }\n",
        "off the board's grid")]
    public void Puzzle_data_that_cannot_be_played_fails_the_build(string text, string message)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/T.yaml", text);

        var result = folder.Build();

        // Looks for the expected message among the errors instead of demanding a single one, so
        // further errors from the same puzzle data do not fail the test.
        Assert.Contains(result.Errors, e => e.Message.Contains(message));
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
    }

    /// <summary>A folder template: its root file and two room files, each error naming its own file and line.</summary>
    [Theory]
    [InlineData("B_Room.yaml", "T/B:\n  components:\n    Nope: {}\n", 3, "unknown or unregistered component type \"Nope\" on \"T/B\"")]
    [InlineData("B_Room.yaml", "T/B:\n  components:\n    Button: { onClick: [\"@T/Nowhere.SetActive(true)\"] }\n", 3, "no node \"T/Nowhere\" in this template")]
    [InlineData("B_Room.yaml", "T/B: {}\nT: {}\n", 2, "entry \"T\" is a second root")]
    [InlineData("A_Room.yaml", "T/B/Pop: {}\n", 1, "its parent \"T/B\" is not an entry above it")]
    [InlineData("B_Room.yaml", "T/B:\n  components: { Nope: {} \n", 3, "YAML does not parse")]
    public void A_folder_template_is_checked_as_one_naming_the_file_of_each_error(string name, string text, int line, string message)
    {
        using var folder = new ContentFolder();
        // The root file refers to T/B, so that node must come from B_Room.yaml. The room files
        // written next are valid, and the row then overwrites one of them.
        folder.Write("hv_test/T/T.yaml", "T:\n  components:\n    Button: { onClick: [\"@T/B.SetActive(true)\"] }\n");
        folder.Write("hv_test/T/A_Room.yaml", "T/A: {}\n");
        folder.Write("hv_test/T/B_Room.yaml", "T/B: {}\n");
        // A_Room.yaml keeps its own T/A entry in front of the row's text, which moves the text
        // down a line; the assertion adds 1 for that. T/B/Pop fails there because A_Room is read
        // before B_Room, so its parent T/B is not yet known.
        var file = folder.Write("hv_test/T/" + name, name == "A_Room.yaml" ? "T/A: {}\n" + text : text);

        var result = folder.Build();

        // One error even when B_Room.yaml does not parse: the root's reference to T/B must not be
        // reported as a second fault that merely follows from the first.
        var error = Assert.Single(result.Errors);
        Assert.Equal((file, name == "A_Room.yaml" ? line + 1 : line), (error.File, error.Line));
        Assert.Contains(message, error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
    }

    /// <summary>The values of a template that name a text, a chat or an item, each refused when no table row has it.</summary>
    [Theory]
    [InlineData("SetTextId: { textId: A999 }", "text id \"A999\" is in no row of LanguageText (ID)")]
    [InlineData("TransitionText: { m_LanguageID: [\"\", \"A1,A999\"] }", "text id \"A999\" is in no row of LanguageText (ID)")]
    [InlineData("PopBase: { m_OpenChatID: [C1, C999] }", "chat id \"C999\" is in no row of ChatData (ID)")]
    [InlineData("PopBase: { m_CompletePopBase: { m_CompletesChatId: C999 } }", "chat id \"C999\" is in no row of ChatData (ID)")]
    [InlineData("MPanelBase: { m_OpenChatID: [C999] }", "chat id \"C999\" is in no row of ChatData (ID)")]
    [InlineData("Button: { onClick: [\"@T:PopBase.ShowTopTip(A999)\"] }\n    PopBase: {}", "text id \"A999\" is in no row of LanguageText (ID)")]
    [InlineData("Button: { onClick: [\"@T:PopBase.ShowChat(C999)\"] }\n    PopBase: {}", "chat id \"C999\" is in no row of ChatData (ID)")]
    [InlineData("Button: { onClick: [\"@T:Mission0.BagItemCompound(M1Nothing)\"] }\n    Mission0: {}", "item name \"M1Nothing\" is in no row of BagItem (Name)")]
    [InlineData("OperationBase: { m_PlaySound: [{ m_BeginSoundName: Bonk }] }", "sound \"Bonk\" is no AudioClip of bundle \"hv_sounds\"")]
    [InlineData("OperationBase: { m_PlaySoundName: Click, m_PlaySound: [{ m_BeginSoundName: Click }] }", null)]
    [InlineData("CF_CabinetKnob: { m_TriggerSound: Bonk }", "sound \"Bonk\" is no AudioClip of bundle \"hv_sounds\"")]
    [InlineData("OperationBase: { m_AchievementIDS: [1, 99] }", "achievement \"99\" is in no row of AchievementData (ID)")]
    [InlineData("OperationBase: { m_AchievementIDS: [1], m_AchievementConditions: { AchievementIDS: [98] } }", "achievement \"98\" is in no row of AchievementData (ID)")]
    [InlineData("MPanelEnding: { m_TextID: E9 }", "end text \"E9\" is in no row of EndTexts (ID)")]
    [InlineData("Window_Bag: { m_SplitInfos: [{ m_Part1Name: M1Key, m_CombiName: [M1Key, M1Nope] }] }", "item name \"M1Nope\" is in no row of BagItem (Name)")]
    [InlineData("SetTextId: { textId: A1 }\n    PopBase: { m_OpenChatID: [C1], m_CloseChatID: [\"\"] }\n    Button: { onClick: [\"@T:Mission0.BagItemCompound(M1Key)\"] }\n    Mission0: {}", null)]
    public void A_text_chat_or_item_that_no_table_has_fails_the_build_naming_file_and_line(string components, string message)
    {
        using var folder = new ContentFolder();
        // The tables hold one row each, so A1, C1, M1Key, E1 and achievement 1 are the only valid
        // values, and anything else a row names is unknown.
        folder.Write("hv_gamedatas/LanguageText.json", "{\"languageText\": [{\"ID\": \"A1\", \"En\": \"One\"}]}");
        folder.Write("hv_gamedatas/ChatData.json", "{\"chatData\": [{\"ID\": \"C1\", \"ChatIDS\": []}]}");
        folder.Write("hv_gamedatas/BagItem.json", "{\"bagItem\": [{\"ID\": \"I1\", \"Name\": \"M1Key\"}]}");
        folder.Write("hv_gamedatas/EndTexts.json", "{\"endTexts\": [{\"ID\": \"E1\"}]}");
        folder.Write("hv_gamedatas/AchievementData.json", "{\"achievementData\": [{\"ID\": 1}]}");
        folder.Write("hv_gamedatas/BagWord.json", "{\"bagWord\": [{\"ID\": \"M1Key\", \"En\": \"Key\"}]}");
        folder.Write("hv_textureschapter0/M1Key.svg", ContentFolder.RedBlockSvg);
        // A very short clip, there only so that "Click" is a known sound and "Bonk" is not.
        folder.Write("hv_sounds/Click.sound.yaml", "layers:\n  - wave: sine\n    freq: 440\n    length: 0.01\n");
        var file = folder.Write("hv_test/T.yaml", $"T:\n  components:\n    {components}\n");

        var result = folder.Build();

        if (message == null)
        {
            Assert.True(result.Succeeded, string.Join("\n", result.Errors));
            return;
        }

        // Lists are checked value by value: of "A1,A999" only A999 is reported, and the empty
        // entry beside it passes.
        var error = Assert.Single(result.Errors);
        Assert.Equal((file, 3), (error.File, error.Line));
        Assert.Contains(message, error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
    }

    [Fact]
    public void A_row_taken_from_a_table_fails_the_unchanged_template_in_the_next_build()
    {
        using var folder = new ContentFolder();
        folder.Write("hv_gamedatas/LanguageText.json", "{\"languageText\": [{\"ID\": \"A1\"}]}");
        var file = folder.Write("hv_test/T.yaml", "T:\n  components:\n    SetTextId: { textId: A1 }\n");
        Assert.True(folder.Build().Succeeded);

        // Replaces the row A1 by A2 and leaves the template alone. An incremental build that
        // looked only at the template's own file would skip it and keep a bundle whose text is
        // gone.
        folder.Write("hv_gamedatas/LanguageText.json", "{\"languageText\": [{\"ID\": \"A2\"}]}");
        var result = folder.Build();

        Assert.Equal(file, Assert.Single(result.Errors).File);
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
    }

    /// <summary>
    /// A table value of a type its row class cannot hold is refused where it stands, as the game would refuse it; the
    /// column is the one just past the value, where the reader stops.
    /// </summary>
    [Theory]
    [InlineData("BagItem", "{\"bagItem\": [\n  {\"ID\": \"I1\", \"HostCompound\": \"none\"}\n]}", 2, 38, "$.bagItem[0].HostCompound")]
    [InlineData("BagItem", "{\"bagItem\": [\n  {\"ID\": \"I1\"},\n  {\"Name\": 7}\n]}", 3, 13, "$.bagItem[1].Name")]
    [InlineData("statisticsLevel", "{\"statisticsLevel\": [{\"ID\": \"one\"}]}", 1, 34, "$.statisticsLevel[0].ID")]
    [InlineData("ChatData", "{\"chatData\": [{\"ID\": \"C1\", \"SuccessRate\": [1, \"x\"]}]}", 1, 50, "$.chatData[0].SuccessRate[1]")]
    [InlineData("LanguageText", "{\"languageText\": [\"A1\"]}", 1, 23, "$.languageText[0]")]
    public void A_table_value_its_row_cannot_hold_fails_the_build_naming_file_line_and_column(string table, string json, int line, int column, string where)
    {
        using var folder = new ContentFolder();
        var file = folder.Write($"hv_gamedatas/{table}.json", json);

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line, column), (error.File, error.Line, error.Column));
        Assert.Contains(where, error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_gamedatas")));
    }

    [Fact]
    public void A_placement_table_with_a_repeated_condition_fails_the_build_as_it_would_stop_the_game()
    {
        using var folder = new ContentFolder();
        // Gives the key C0025 a writer, since a key that is waited on but never written is an
        // error of its own; the repeated condition is then the only fault.
        folder.Write("hv_test/W.yaml", "W:\n  components:\n    OperationBase: { m_OperationName: C0025 }\n");
        var file = folder.Write("hv_gamedatas/ShowAdData.json",
            "{\"showAdData\": [{\"ID\": 1, \"condition\": \"C0025\"}, {\"ID\": 2, \"condition\": \"C0025\"}]}");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Contains("C0025", error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_gamedatas")));
    }

    [Fact]
    public void A_wheel_prize_table_that_does_not_add_up_fails_the_build_naming_its_row()
    {
        using var folder = new ContentFolder();
        // The chances are 60 and 30, which makes 90 instead of 100. The sum is known only after
        // the last row, so the error names row 2.
        var file = folder.Write("hv_gamedatas/LuckyPrize.json",
            "{\"luckyPrize\": [{\"ID\": 1, \"Chance\": 60, \"MinAngle\": 0, \"MaxAngle\": 90, \"Gold\": 1}, {\"ID\": 2, \"Chance\": 30, \"MinAngle\": 100, \"MaxAngle\": 200, \"Gold\": 0}]}");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal(file, error.File);
        Assert.Contains("row 2: the chances add up to 90, not 100", error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_gamedatas")));
    }

    /// <summary>
    /// Reads the real tables in the repository. A new table file needs a row type known to
    /// GameTables under the file's name without its ending; otherwise its name shows up in the
    /// failure.
    /// </summary>
    [Fact]
    public void Every_table_of_the_game_content_has_the_row_types_the_game_reads_it_as()
    {
        var tables = Directory.EnumerateFiles(Path.Combine(RepositoryContent, "hv_gamedatas"), "*.json").Select(Path.GetFileNameWithoutExtension);
        Assert.Empty(tables.Where(t => !Quillmoor.Model.GameTables.Knows(t)));
    }

    /// <summary>
    /// Walks up from the test's output folder to the one holding Quillmoor.slnx, so the test does
    /// not depend on the working directory.
    /// </summary>
    static string RepositoryContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quillmoor.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// The error points at the attribute that declares the size: height starts at column 15 in the
    /// second row. Without width and height the viewBox is measured too, and an oversized one is
    /// reported as too large and not as a missing size.
    /// </summary>
    [Theory]
    [InlineData("width=\"20000\" height=\"200\"", 2, 3)]
    [InlineData("width=\"200\" height=\"4097px\"", 2, 15)]
    [InlineData("viewBox=\"0 0 20000 20000\"", 2, 3)]
    public void An_svg_declaring_a_picture_larger_than_the_game_accepts_is_refused_before_it_is_drawn(string size, int line, int column)
    {
        using var folder = new ContentFolder();
        var file = folder.Write("hv_test/Huge.svg", $"<svg xmlns=\"http://www.w3.org/2000/svg\"\n  {size}><rect width=\"9\" height=\"9\"/></svg>");

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal((file, line, column), (error.File, error.Line, error.Column));
        // The message follows the engine's constant but the rows hold fixed numbers: raising the
        // limit to 4097 or more would make the second row's picture acceptable.
        Assert.Contains($"larger than {Quillmoor.Engine.Rendering.Texture.MaxSize}", error.Message);
        Assert.False(File.Exists(folder.BundlePath("hv_test")));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder loop")]
    [InlineData("bundle folder")]
    public void A_symbolic_link_in_the_content_is_refused_and_never_followed(string kind)
    {
        using var folder = new ContentFolder();
        folder.Write("hv_test/ok.txt", "fine");
        // The "../" puts this file beside the content folder but still under the temporary root,
        // so Dispose removes it too.
        var outside = folder.Write("../outside.txt", "a file outside the content");
        var link = kind switch
        {
            "file" => Path.Combine(folder.Content, "hv_test", "passwd.txt"),
            "folder loop" => Path.Combine(folder.Content, "hv_test", "loop"),
            _ => Path.Combine(folder.Content, "hv_linked"),
        };
        // The loop links hv_test/loop back to hv_test, which a walk that followed links would
        // enter again and again. The bundle case makes hv_linked a second name for hv_test. On
        // Windows, creating links may need a special right.
        if (kind == "file") File.CreateSymbolicLink(link, outside);
        else Directory.CreateSymbolicLink(link, kind == "folder loop" ? Path.Combine(folder.Content, "hv_test") : Path.Combine(folder.Content, "hv_test"));

        var result = folder.Build();

        var error = Assert.Single(result.Errors);
        Assert.Equal(link, error.File);
        Assert.Contains("symbolic link", error.Message);
        // The unit that contains the link is withheld: hv_linked when the link is itself the
        // bundle folder, otherwise hv_test.
        Assert.False(File.Exists(folder.BundlePath(kind == "bundle folder" ? "hv_linked" : "hv_test")));
    }

    [Theory]
    [InlineData("hv_test/notes.md", "unknown asset type")]
    [InlineData("Hv_Test/a.txt", "must be lower case")]
    [InlineData("hv_test/Empty.svg", "SVG needs a width and height in pixels")]
    [InlineData("hv_test/Relative.svg", "SVG needs a width and height in pixels")]
    public void Content_the_game_could_not_load_is_refused(string path, string message)
    {
        using var folder = new ContentFolder();
        // A size of 0 and a viewBox alone both count as having no pixel size. The "x" suffices for
        // the other rows, which are refused for their file ending or folder name.
        var text = path switch
        {
            "hv_test/Empty.svg" => "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"0\" height=\"0\"/>",
            "hv_test/Relative.svg" => "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 50 30\"><rect width=\"9\" height=\"9\"/></svg>",
            _ => "x",
        };
        folder.Write(path, text);

        var result = folder.Build();

        Assert.Contains(message, Assert.Single(result.Errors).Message);
    }

    /// <summary>
    /// Bundle names ignore case and folder, so a/box.png and b/Box.svg clash as sprites. Resource
    /// names include the folder, so A/Setting and B/Setting may coexist. Equal names of different
    /// types are fine: box.json is a text, box.yaml a template and box.mat.json a material.
    /// </summary>
    [Theory]
    [InlineData("hv_test/a/box.png", "hv_test/b/Box.svg", false)]
    [InlineData("hv_test/box.json", "hv_test/box.txt", false)]
    [InlineData("resources/OSDK/Setting.json", "resources/OSDK/setting.txt", false)]
    [InlineData("hv_test/box.json", "hv_test/box.yaml", true)]
    [InlineData("hv_test/box.json", "hv_test/box.mat.json", true)]
    [InlineData("resources/A/Setting.json", "resources/B/Setting.json", true)]
    public void Two_assets_of_one_type_and_name_in_one_unit_fail_the_build(string first, string second, bool builds)
    {
        using var folder = new ContentFolder();
        // The "png" text is no real picture; its row expects the name clash as the only error.
        folder.Write(first, first.EndsWith(".png") ? "png" : first.EndsWith(".yaml") ? "a: {}" : "{}");
        folder.Write(second, second.EndsWith(".svg") ? ContentFolder.RedBlockSvg : second.EndsWith(".yaml") ? "a: {}" : "{}");

        var result = folder.Build();

        Assert.Equal(builds, result.Succeeded);
        if (!builds)
        {
            Assert.Contains("is already given by", Assert.Single(result.Errors).Message);
        }
    }

    [Fact]
    public void Command_line_prints_the_error_in_build_format_and_exits_1()
    {
        using var folder = new ContentFolder();
        var file = folder.Write("hv_test/Items.json", "{\n\"a\": }");
        var output = new StringWriter();
        var errors = new StringWriter();

        var exitCode = Cli.Run(new[] { "--content", folder.Content, "--out", folder.Data }, output, errors);

        Assert.Equal(1, exitCode);
        Assert.Equal($"{file}(2,6): error: JSON does not parse: '}}' is an invalid start of a value.", errors.ToString().Trim());
    }

    /// <summary>
    /// Exit code 2 is kept apart from 1, so a caller can tell a wrong command line from content
    /// that failed to build. Here --content lacks its value and --out is absent.
    /// </summary>
    [Fact]
    public void Command_line_without_both_folders_is_a_usage_error()
    {
        Assert.Equal(2, Cli.Run(new[] { "--content" }, TextWriter.Null, TextWriter.Null));
    }
}
