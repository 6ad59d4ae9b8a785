using Seedway.Game.Profile;

namespace Seedway.Game.Tests.Profile;

public class SaveFileRoundTripTests
{
    [Fact]
    public void Smoke()
    {
        var bytes = PlayerDataSerializer.Serialize(ProfileSamples.Full());
        File.WriteAllBytes("/tmp/full.kzq", bytes);
        var back = PlayerDataSerializer.Deserialize(bytes);
        Assert.Equal("kotim", back.PlayerNickName);
    }
}
