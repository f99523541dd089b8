/*
 * Pins down the jet catalogue's data: names and menu order, agreement between the menu bars and
 * the flight values, value ranges, manoeuvre thresholds, prices and lookup. The tests read the
 * shared JetCatalogue without changing it, so they don't depend on each other's order. For the bar
 * test, Characteristics supplies a name and Pair turns it into the two numbers to compare, so the
 * strings in both must match.
 */
using Airvantorix.Content.Jets;

namespace Airvantorix.Tests.Content;

public sealed class JetCatalogueTests
{
    [Fact]
    public void Lists_the_twelve_jets_in_menu_order()
    {
        // Comparing sequences checks count, spelling and order at once; the price and lookup tests
        // below rely on these positions.
        Assert.Equal(
            ["F5 Tiger", "F4 Phantom", "Mig 29", "F-16", "F-15", "Mirage-4000", "F14 Tomcat", "Sukhoi-35", "Eurofighter", "F-35", "T-50", "F-22 Raptor"],
            JetCatalogue.All.Select(j => j.Name));
    }

    public static TheoryData<string> Characteristics => new() { "Manouver", "Speed", "Stealth", "Radar" };

    private static (int Bar, float Value) Pair(JetTemplate j, string characteristic) => characteristic switch
    {
        "Manouver" => (j.Manouver, j.handling),
        "Speed" => (j.Speed, j.maxSpeed),
        "Stealth" => (j.Stealth, j.stealth),
        "Radar" => (j.Radar, j.RadarDistance),
        _ => throw new ArgumentException(characteristic),
    };

    [Theory]
    [MemberData(nameof(Characteristics))]
    public void Flight_values_rise_with_the_menu_bar(string characteristic)
    {
        // Every pair of jets must be ordered the same way by the bar and by the value, with ties kept as ties.
        foreach (var a in JetCatalogue.All)
        foreach (var b in JetCatalogue.All)
        {
            var (barA, valueA) = Pair(a, characteristic);
            var (barB, valueB) = Pair(b, characteristic);
            // Only the signs are compared. Bars 70 and 80 give -1 and demand a strictly smaller
            // value; bars 80 and 80 give 0 and demand exactly equal values.
            Assert.True(Math.Sign(barA.CompareTo(barB)) == Math.Sign(valueA.CompareTo(valueB)),
                $"{characteristic}: {a.Name} ({barA}, {valueA}) vs {b.Name} ({barB}, {valueB})");
        }
    }

    [Fact]
    public void Values_lie_in_flyable_ranges()
    {
        foreach (var j in JetCatalogue.All)
        {
            Assert.InRange(j.minSpeed, 22f, 30f);
            Assert.InRange(j.maxSpeed, 42f, 65f);
            // The two ranges above would still admit 30 to 42, a span of only 12.
            Assert.True(j.maxSpeed - j.minSpeed >= 15f, $"{j.Name} has no speed range");
            Assert.InRange(j.speed, j.minSpeed, j.maxSpeed);
            Assert.InRange(j.stealth, 600f, 3000f);
            Assert.InRange(j.RadarDistance, 3000f, 6000f);
            Assert.InRange(j.handling, 3f, 9f);
            Assert.True(j.health > 0f && j.fuel > 0f && j.maxHeight > 0f && j.maxMapSidesDis > 0f && j.ManuverEffectStartSize > 0f);
            foreach (int bar in new[] { j.Radar, j.Stealth, j.Manouver, j.Speed }) Assert.InRange(bar, 0, 100);
        }
    }

    [Theory]
    [InlineData(7.19f, false, false)]
    [InlineData(7.2f, true, false)]
    [InlineData(7.49f, true, false)]
    [InlineData(7.5f, true, true)]
    public void Manoeuvre_buttons_unlock_at_their_handling_thresholds(float handling, bool first, bool second)
    {
        // The copy changes only the handling, so the catalogue's own F-16 keeps its value for the
        // other tests.
        var jet = JetCatalogue.Get("F-16") with { handling = handling };
        Assert.Equal(first, jet.HasFirstManoeuvre);
        Assert.Equal(second, jet.HasSecondManoeuvre);
    }

    [Fact]
    public void Only_the_best_handlers_have_the_manoeuvres()
    {
        var all = JetCatalogue.All;
        // The maximum is itself one of the values, so the exact float comparison below matches at
        // least one jet.
        float best = all.Max(j => j.handling);
        Assert.All(all.Where(j => j.handling == best), j => Assert.True(j.HasSecondManoeuvre, j.Name));
        Assert.Contains(all, j => !j.HasFirstManoeuvre);
        // Having a manoeuvre is monotone in handling: no jet lacks one that a worse handler has.
        foreach (var a in all)
        foreach (var b in all.Where(b => b.handling > a.handling))
        {
            Assert.True(!a.HasFirstManoeuvre || b.HasFirstManoeuvre, $"{a.Name} vs {b.Name}");
            Assert.True(!a.HasSecondManoeuvre || b.HasSecondManoeuvre, $"{a.Name} vs {b.Name}");
        }
    }

    [Fact]
    public void The_three_starter_jets_are_not_for_sale_and_the_rest_are()
    {
        Assert.All(JetCatalogue.All.Take(3), j => Assert.Null(j.Price));
        // A null price compares as false here, so a missing price fails just as zero does.
        Assert.All(JetCatalogue.All.Skip(3), j => Assert.True(j.Price > 0, j.Name));
        Assert.Equal(6000, JetCatalogue.Get("F-22 Raptor").Price);
    }

    [Fact]
    public void Lookup_by_name_is_exact_and_an_unknown_name_is_reported()
    {
        // The default name must lead to the third entry, the very same object and not an equal
        // copy.
        Assert.Same(JetCatalogue.All[2], JetCatalogue.Get(JetCatalogue.DefaultJetName));
        Assert.Null(JetCatalogue.Find("mig 29"));
        var e = Assert.Throws<ArgumentException>(() => JetCatalogue.Get("Spitfire"));
        Assert.Contains("Spitfire", e.Message);
    }
}
