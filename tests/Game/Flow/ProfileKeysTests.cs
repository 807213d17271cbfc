/*
 * Pins the exact text of the keys that ProfileKeys builds from a truck index, and for wheels from
 * a corner and an axis as well. A key with different text would no longer reach values stored
 * under the old one.
 */
using Konvoi.Game.Flow;

namespace Konvoi.Tests.Game.Flow;

public class ProfileKeysTests
{
    /// <summary>
    /// The index follows the prefix directly, so truck 3 gives TeloletV33 and truck 10 gives
    /// TeloletV310.
    /// </summary>
    [Theory]
    [InlineData(0, "Car0", "TeloletV30", "Gambar0")]
    [InlineData(3, "Car3", "TeloletV33", "Gambar3")]
    [InlineData(10, "Car10", "TeloletV310", "Gambar10")]
    public void PerTruckKeysAppendTheIndexWithoutLeadingZeros(int truck, string car, string v3, string gambar)
    {
        Assert.Equal(car, ProfileKeys.Car(truck));
        Assert.Equal(v3, ProfileKeys.TeloletV3(truck));
        Assert.Equal(gambar, ProfileKeys.Gambar(truck));
    }

    [Theory]
    [InlineData(WheelCorner.FrontLeft, 7, "WheelFL_X7", "WheelFL_Y7")]
    [InlineData(WheelCorner.RearRight, 10, "WheelRR_X10", "WheelRR_Y10")]
    public void WheelKeysNameTheCornerAndAxis(WheelCorner corner, int truck, string x, string y)
    {
        Assert.Equal(x, ProfileKeys.WheelX(corner, truck));
        Assert.Equal(y, ProfileKeys.WheelY(corner, truck));
    }
}
