/*
 * Checks that registering a PBData with the data manager hands AudioManager both its sound table
 * and the player's stored volumes, using the in-memory configuration of the base class.
 */
using GameLib.Audio;
using GameLib.Data;
using GameLogic.Data;

namespace GameLogic.Tests.Data;

public class PBDataAudioTests : PBDataTest
{
    public PBDataAudioTests() => AudioManager.ResetForTests();

    [Fact]
    public void Loading_installs_the_sound_table_and_the_players_volumes()
    {
        Settings("pbPath=assets/gamelogic/res/config/pb.bytes\n");
        Assets["assets/gamelogic/res/config/pb.bytes"] = Google.Protobuf.MessageExtensions.ToByteArray(SmallConfigs());
        DataManager.init();
        // The volumes are set between init, which provides the storage object, and addData, the
        // step that passes them to AudioManager.
        var storage = (GameData)((StorageData)DataManager.getData(DataManager.localStorageDataName)!).BinEncoding!;
        storage.bgV = 0.25f;
        storage.soundV = 0.75f;

        var pb = new PBData();
        DataManager.addData(pb);

        Assert.Same(pb, AudioManager.configs);
        Assert.Equal(0.25f, AudioManager.musicVolume);
        Assert.Equal(0.75f, AudioManager.soundVolume);
        Assert.Equal(0.5f, AudioManager.GetAudioClipConfig("click").Volume);
        Assert.Throws<KeyNotFoundException>(() => AudioManager.GetAudioClipConfig("nope"));
        // Leaves no table or volumes behind in the static AudioManager.
        AudioManager.ResetForTests();
    }
}
