using Jarden.SeedInfo;

namespace Jarden.Tests;

public class NameMatchTests
{
    [Theory]
    // name, typed, start and length of the match in the name (-1: no match)
    [InlineData("Mung bean", "bean", 5, 4)]
    [InlineData("Yellow soybean", "BEAN", 10, 4)]
    [InlineData("Mung bean", "mung", 0, 4)]
    [InlineData("Mung bean", "gb", 3, 3)]          // across the space: the space is part of the marked run
    [InlineData("Mung bean", " mung  bean ", 0, 9)]
    [InlineData("Épeautre", "epe", 0, 3)]
    [InlineData("Herbe de blé", "DE BLE", 6, 6)]
    [InlineData("Herbe d'orge", "d'or", 6, 4)]
    [InlineData("Maïs", "ais", 1, 3)]
    [InlineData("Lentil", "lentils", -1, 0)]
    [InlineData("Lentil", "", -1, 0)]
    [InlineData("Lentil", "   ", -1, 0)]
    [InlineData("Blé", "blé de", -1, 0)]
    public void A_name_matches_what_it_holds_accents_case_and_spaces_aside(string name, string typed, int start, int length)
    {
        Assert.Equal((start, length), NameMatch.Find(name, typed));
    }

    [Theory]
    [InlineData("Blé", "ble", true)]
    [InlineData("Herbe de blé", "herbedeble", true)]
    [InlineData("Herbe de blé", "herbe de bl", false)]
    [InlineData("Blé", "", false)]
    public void A_whole_name_is_the_same_name(string name, string typed, bool same)
    {
        Assert.Equal(same, NameMatch.SameName(name, typed));
    }

    [Theory]
    [InlineData("lentli", "Lentil")]                    // two letters swapped
    [InlineData("chikpea", "Chickpea")]                 // one dropped
    [InlineData("bruccoli", "Broccoli")]                // one replaced
    [InlineData("sunflowre", "Sunflower")]
    [InlineData("beam", "Adzuki bean|Mung bean|Yellow soybean")] // ties in catalogue order, at most three
    [InlineData("xyzzyq", "")]                          // nothing near
    [InlineData("q", "")]                               // too short to suggest anything
    public void The_nearest_names_are_those_needing_fewest_changes(string typed, string expected)
    {
        var names = new[] { "Wheat", "Adzuki bean", "Mung bean", "Lentil", "Chickpea", "Yellow soybean", "Broccoli", "Sunflower", "Mung  Bean" };
        Assert.Equal(expected, string.Join("|", NameMatch.Nearest(names, typed)));
    }
}
