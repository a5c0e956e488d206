using TunnelSwing.Engine.Platform;
using TunnelSwing.Game;

// saveloop DIR: save after save of the game's record in DIR, level n at save n, until killed; a run picks up from the
// level of the save it finds. bench/faults.py kills it at random moments and checks what each kill left.
var store = new FilePreferenceStore(args[0]);
int level = 0;
if (store.GetString(AppManager.StoreIdentifier) is { } entry) level = StorageData.Decode(Convert.FromBase64String(entry)).CleardLevel;
for (int n = level + 1; ; n++)
{
    var d = new StorageData { TimeStamp = n, Coin = n, CleardLevel = n, HaveSkins = ["HeroA"], SelectedSkin = "HeroA", SoundEnable = true, VibrationEnable = true };
    store.SetString(AppManager.StoreIdentifier, Convert.ToBase64String(StorageData.Encode(d)));
    store.Save();
}
