/*
 * Checks Next and Previous, which page through the declared values of an enumeration in numeric
 * order and wrap at both ends. Besides the profile enumerations it uses a private one with gaps
 * and a negative value, and it covers undefined values and types that are no enumeration.
 */
using Seedway.Game.Profile;
using Seedway.Game.Ui;

namespace Seedway.Game.Tests.Garage;

public class DPExtensionsTests
{
    private enum Gappy
    {
        /// <summary>
        /// Ascending order here is -5, 0, 7, so Next on Low lands on Zero, not on -4, and Previous
        /// on Low wraps to High.
        /// </summary>
        Low = -5,
        Zero = 0,
        High = 7,
    }

    [Fact]
    public void Paging_wraps_round_at_both_ends_in_ascending_order_of_value()
    {
        Assert.Equal(CarId.DerbyCar, CarId.SuperSports.Next());
        Assert.Equal(CarId.SuperSports, DPExtensions.Previous(CarId.DerbyCar));
        Assert.Equal(CarId.GoKart, CarId.F1Car.Next());
        Assert.Equal(AdditionalCarDetail.YingYang, AdditionalCarDetail.None.Previous());
        Assert.Equal(AdditionalCarDetail.None, AdditionalCarDetail.YingYang.Next());
        Assert.Equal(AdditionalCarNickIcon.Dog, AdditionalCarNickIcon.None.Previous());
        Assert.Equal(AdditionalCarTrails.Rainbow, AdditionalCarTrails.None.Next());
        Assert.Equal(AdditionalCarNeons.None, AdditionalCarNeons.Blue.Next());
        // negative values come first, not last as the platform lists them
        Assert.Equal(Gappy.Zero, Gappy.Low.Next());
        Assert.Equal(Gappy.High, Gappy.Low.Previous());
    }

    [Fact]
    public void A_value_outside_the_enumeration_pages_to_the_first_or_the_last()
    {
        // 42 is not a declared value and has no position to step from, so Next falls to the first
        // value and Previous to the last.
        Assert.Equal(CarId.DerbyCar, ((CarId)42).Next());
        Assert.Equal(CarId.SuperSports, ((CarId)42).Previous());
    }

    [Fact]
    public void Paging_a_type_that_is_not_an_enumeration_fails_naming_the_type()
    {
        // The call compiles for an int, so the type is rejected only at run time.
        Assert.Equal("Argument System.Int32 is not an Enum", Assert.Throws<ArgumentException>(() => 3.Next()).Message);
        Assert.Equal("Argument System.DateTime is not an Enum", Assert.Throws<ArgumentException>(() => DateTime.MinValue.Previous()).Message);
    }
}
