/*
 * Checks that TextureLibrary finds a picture however its path is spelled, and that it loses none
 * when several threads register while others list a folder.
 */
using Airvantorix.Engine.Drawing;
using Airvantorix.Engine.Rendering;

namespace Airvantorix.Engine.Tests.Drawing;

/// <summary>The picture library: paths as the content names them, and painters on several threads at once.</summary>
public sealed class TextureLibraryTests
{
    /// <summary>
    /// The second case also has a leading and a trailing separator, which must not count as part of
    /// the path.
    /// </summary>
    [Theory]
    [InlineData("UI/warningIcon1", "ui\\WARNINGICON1")]
    [InlineData("\\DegreeArms\\3\\", "DegreeArms/3")]
    public void A_path_is_found_whichever_separators_and_letter_case_name_it(string registered, string asked)
    {
        var library = new TextureLibrary();
        var texture = Texture.Solid("t", 2, 2, Color32.White);
        library.Register(registered, texture);
        Assert.Same(texture, library.Load(asked));
    }

    [Fact]
    public async Task Pictures_registered_from_several_threads_while_others_read_are_all_kept()
    {
        var library = new TextureLibrary();
        var texture = Texture.Solid("t", 2, 2, Color32.White);
        const int Painters = 8, Each = 2000;
        var painters = Enumerable.Range(0, Painters).Select(p => Task.Run(() =>
        {
            // The thread and loop numbers make each path unique, so a lost write shows up as a
            // total below 8 × 2000 = 16000.
            for (int i = 0; i < Each; i++) library.Register($"flags\\{p}-{i}", texture);
        }));
        var readers = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            // Listing overlaps the writes; an exception from enumerating a changing collection
            // would surface at the await.
            for (int i = 0; i < 200; i++) library.LoadAll("flags");
        }));
        await Task.WhenAll([.. painters, .. readers]);

        Assert.Equal(Painters * Each, library.Count);
        Assert.Equal(Painters * Each, library.LoadAll("flags").Count);
    }
}
