/*
 * Feeds small CSV files to the catalogue through a server tree, built-in copies or the persistent
 * folder, then queries the loaded result. Most tests go through LoadFromServer, which must run
 * before anything else touches DataManager.Instance, because the first access starts the load.
 * Paths without a server need frames to pass before isInited turns true. The later tests use the
 * same catalogue object for the game-data check and for the parent gate, which reads its own
 * Parents.csv. The host is created per test and disposed afterwards, so no catalogue carries over.
 */
using Quorlen.Catalogue;
using Quorlen.Engine;

namespace Quorlen.Tests.Catalogue;

public sealed class DataManagerTests : IDisposable
{
    private const string CategoryHeader = "index,isNew,isHidden,name\n";
    private const string PictureHeader = "category,index,isNew,isFavorite,order,isHidden,name\n";

    private readonly CatalogueHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both files have to be in place before Instance is read, since that access creates the
    /// catalogue and loads it. With a file tree as server the load is finished when the getter
    /// returns, so isInited is asserted without stepping a frame.
    /// </summary>
    private DataManager LoadFromServer(string categories, string pictures = PictureHeader)
    {
        _host.ServerFile("CategoryDoc.csv", categories);
        _host.ServerFile("PicturePublishDoc.csv", pictures);
        DataManager catalogue = DataManager.Instance;
        Assert.True(catalogue.isInited);
        return catalogue;
    }

    [Fact]
    public void Categories_keep_file_order_and_hidden_ones_leave_the_visible_count()
    {
        // Category 2 is visible and category 1 hidden, so the item count is 2 but the style count
        // 1. The lines end in a carriage return and line feed, and the name must still come out as
        // plain "Animals".
        DataManager catalogue = LoadFromServer(CategoryHeader + "2,1,0,Animals\r\n1,0,1,Birds\r\n");

        Assert.Equal([2, 1], catalogue.GetCategoryKeys());
        Assert.Equal(2, catalogue.GetItemInfoCount());
        Assert.Equal(1, catalogue.GetStyleCount());
        ItemInfo animals = catalogue.GetItemInfo(2);
        Assert.True(animals.isNew);
        Assert.False(animals.isHidden);
        Assert.Equal("Animals", animals.name);
        Assert.True(catalogue.GetItemInfo(1).isHidden);
        Assert.Equal(DataManager.ObjectName, catalogue.gameObject.name);
    }

    [Fact]
    public void The_first_line_of_a_category_number_wins()
    {
        // Number 3 occurs twice and the later line is dropped whole: neither its name nor its
        // isNew flag reaches the stored entry. Pictures follow the opposite rule.
        DataManager catalogue = LoadFromServer(CategoryHeader + "3,0,0,Ocean\n3,1,1,Vehicles\n");
        Assert.Equal([3], catalogue.GetCategoryKeys());
        Assert.Equal("Ocean", catalogue.GetItemInfo(3).name);
        Assert.False(catalogue.GetItemInfo(3).isNew);
    }

    [Fact]
    public void Pictures_are_replaced_per_category_and_index_and_reloading_changes_nothing()
    {
        // The second line for picture 5 of category 2 replaces whale with dolphin but keeps the
        // first position, hence the keys 5, 3. Category order here comes from the picture file, 2
        // before 1. Crab is hidden, so category 2 counts one picture and the total is two: dolphin
        // and owl.
        DataManager catalogue = LoadFromServer(
            CategoryHeader + "1,0,0,Animals\n2,0,0,Ocean\n",
            PictureHeader + "2,5,1,0,1,0,whale\n1,2,0,1,2,0,owl\n2,3,0,0,3,1,crab\n2,5,0,1,4,0,dolphin\n");

        Assert.Equal([2, 1], catalogue.GetPictureKeys());
        Assert.Equal([5, 3], catalogue.GetStylePictureKeys(2));
        PictureInfo five = catalogue.GetPictureInfo(2, 5)!;
        Assert.Equal("dolphin", five.name);
        Assert.False(five.isNew);
        Assert.True(five.isFavorite);
        Assert.Equal(1, catalogue.GetStylePictureCount(2));
        Assert.Equal(2, catalogue.GetAllPictureCount());

        // Reading the same file again must replace entries rather than append them, or the keys
        // and counts would double.
        catalogue.InitPicture();
        Assert.Equal([5, 3], catalogue.GetStylePictureKeys(2));
        Assert.Equal(2, catalogue.GetAllPictureCount());
    }

    [Fact]
    public void Unknown_pictures_and_categories_answer_nothing()
    {
        DataManager catalogue = LoadFromServer(CategoryHeader + "1,0,0,Animals\n", PictureHeader + "1,1,0,0,1,0,owl\n");
        Assert.Null(catalogue.GetPictureInfo(9, 1));
        Assert.Null(catalogue.GetPictureInfo(1, 9));
        // An unknown category gives a null key list but a count of 0, so callers of the list need
        // a null check.
        Assert.Null(catalogue.GetStylePictureKeys(9));
        Assert.Equal(0, catalogue.GetStylePictureCount(9));
    }

    [Theory]
    [InlineData("Birds", "Ocean", "Animals")]
    [InlineData("Vehicles", "Animals", "Ocean")]
    [InlineData("Animals", "Birds", "Vehicles")]
    [InlineData("Nowhere", "Animals", "Vehicles")]
    public void Page_names_wrap_around(string page, string next, string previous)
    {
        // With the order Animals, Birds, Ocean, Vehicles, the page after Vehicles is Animals and
        // the one before Animals is Vehicles. A name not in the list gets the first page as next
        // and the last as previous.
        DataManager catalogue = LoadFromServer(CategoryHeader + "1,0,0,Animals\n2,0,0,Birds\n3,0,0,Ocean\n4,0,0,Vehicles\n");
        Assert.Equal(next, catalogue.GetNextPageName(page));
        Assert.Equal(previous, catalogue.GetPrevPageName(page));
    }

    [Theory]
    [InlineData("x,0,0,Bad")]
    [InlineData("3,0,0")]
    [InlineData("")]
    public void A_malformed_line_ends_the_load_there_and_names_file_and_line(string bad)
    {
        DataManager catalogue = LoadFromServer(CategoryHeader + "1,0,0,Animals\n2,0,0,Birds\n" + bad + "\n4,0,0,Ocean\n");

        Assert.Equal([1, 2], catalogue.GetCategoryKeys());
        string error = Assert.Single(_host.Log.Of(LogType.Error));
        Assert.Contains("CategoryDoc.csv at line 4", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_picture_line_keeps_the_earlier_pictures()
    {
        DataManager catalogue = LoadFromServer(
            CategoryHeader + "1,0,0,Animals\n",
            PictureHeader + "1,1,0,0,1,0,owl\n1,2,0,0,first,0,fox\n1,3,0,0,3,0,cat\n");
        Assert.Equal([1], catalogue.GetStylePictureKeys(1));
        Assert.Contains("PicturePublishDoc.csv at line 3", Assert.Single(_host.Log.Of(LogType.Error)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("")]
    public void A_picture_name_that_cannot_name_a_folder_is_a_format_error(string name)
    {
        DataManager catalogue = LoadFromServer(
            CategoryHeader + "1,0,0,Animals\n",
            PictureHeader + "1,1,0,0,1,0,owl\n1,2,0,0,2,0," + name + "\n1,3,0,0,3,0,cat\n");
        Assert.Equal([1], catalogue.GetStylePictureKeys(1));
        Assert.Contains("PicturePublishDoc.csv at line 3", Assert.Single(_host.Log.Of(LogType.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_server_the_built_in_copies_are_copied_and_loaded_over_later_frames()
    {
        _host.BuiltInFile("CategoryDoc.csv", CategoryHeader + "1,0,0,Animals\n");
        _host.BuiltInFile("PicturePublishDoc.csv", PictureHeader + "1,1,0,0,1,0,owl\n");

        DataManager catalogue = DataManager.Instance;
        // Copying the built-in files takes frames, so the catalogue is returned before it holds
        // any data and callers must wait for isInited.
        Assert.False(catalogue.isInited);
        Assert.True(_host.RunUntil(() => catalogue.isInited));

        Assert.Equal("Animals", catalogue.GetItemInfo(1).name);
        Assert.Equal("owl", catalogue.GetPictureInfo(1, 1)!.name);
        Assert.True(File.Exists(Path.Combine(_host.Persistent, "CategoryDoc.csv")));
        Assert.Contains("CopyFile: " + _host.BuiltIn + "/CategoryDoc.csv", _host.Log.Of(LogType.Log));
    }

    [Fact]
    public void No_catalogue_anywhere_leaves_an_empty_catalogue()
    {
        DataManager catalogue = DataManager.Instance;
        // Finding no file still ends in the initialised state, so code waiting on isInited goes on
        // with an empty catalogue.
        Assert.True(_host.RunUntil(() => catalogue.isInited));
        Assert.Empty(catalogue.GetCategoryKeys());
        Assert.Equal(0, catalogue.GetAllPictureCount());
        Assert.Null(catalogue.GetNextPageName("Animals"));
    }

    [Fact]
    public void A_second_catalogue_destroys_itself_and_the_first_stays()
    {
        DataManager first = LoadFromServer(CategoryHeader + "1,0,0,Animals\n");
        var second = new GameObject("other").AddComponent<DataManager>();
        // The duplicate is gone only after a frame. The check below then uses the object's
        // conversion to bool, which is false for a destroyed component although the C# reference
        // is not null.
        _host.Step();
        Assert.False(second);
        Assert.Same(first, DataManager.Instance);
        Assert.True(DataManager.IsInited);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Game_data_is_valid_with_both_pictures(bool line, bool mask, bool valid)
    {
        DataManager catalogue = LoadFromServer(CategoryHeader);
        // The folder exists in all three cases, so only the presence of the two files decides the
        // result.
        Directory.CreateDirectory(Path.Combine(_host.Persistent, "Data", "owl", "owl_3"));
        if (line)
        {
            _host.PersistentFile("Data/owl/owl_3/line.png", "l");
        }
        if (mask)
        {
            _host.PersistentFile("Data/owl/owl_3/mask.png", "m");
        }
        Assert.Equal(valid, catalogue.CheckIsGameDataValid("owl", 3));
        Assert.Equal(_host.Persistent + "/Data/owl/owl_3/line.png", catalogue.GetPath("/Data/owl/owl_3", "line.png"));
    }

    [Fact]
    public void The_parent_gate_draws_from_the_first_sixteen_rows()
    {
        DataManager catalogue = LoadFromServer(CategoryHeader);
        // Row i holds number1 = i and result = i + 1, so a drawn question reveals its row. Rows 16
        // to 19 exist only to show that they are not drawn.
        var rows = Enumerable.Range(0, 20).Select(i => $"{i},1,{i + 1},{i + 2},{i + 3},{i + 1}");
        _host.BuiltInFile("Parents.csv", "number1,number2,a,b,c,result\n" + string.Join("\n", rows) + "\n");
        // A fixed seed makes the 400 draws repeatable, so the demand below that all sixteen rows
        // turn up cannot fail by chance.
        catalogue.GateRandom = new Random(3);

        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            DataManager.ParentGateItem item = catalogue.GetRandomData()!;
            Assert.InRange(item.number1, 0, 15);
            Assert.Equal(item.number1 + 1, item.result);
            Assert.Equal([0, 1, 2], item.answers.Keys.Order());
            seen.Add(item.number1);
        }
        Assert.Equal(16, seen.Count);
        // The device copy came from the built-in file, which nothing else brings there.
        Assert.True(File.Exists(Path.Combine(_host.Persistent, "Parents.csv")));
    }

    [Fact]
    public void The_parent_gate_loads_once_and_tolerates_few_rows()
    {
        DataManager catalogue = LoadFromServer(CategoryHeader);
        _host.PersistentFile("Parents.csv", "h\n7,8,15,16,14,15\n");
        Assert.Equal(7, catalogue.GetRandomData()!.number1);

        // The file now has a header and no rows. Still getting 7 shows that the questions were
        // kept from the first call and the file was not read again.
        _host.PersistentFile("Parents.csv", "h\n");
        Assert.Equal(7, catalogue.GetRandomData()!.number1);
    }

    [Fact]
    public void No_questions_give_no_question()
    {
        DataManager catalogue = LoadFromServer(CategoryHeader);
        Assert.Null(catalogue.GetRandomData());
    }
}
