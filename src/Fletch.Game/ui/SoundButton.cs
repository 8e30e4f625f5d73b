using Fletch.Engine.Scene;
using Fletch.Engine.UI;
using Fletch.Game.Core;

namespace Fletch.Game.UI;

/// <summary>
/// The sound on/off switch of the settings dialog. Stored setting "Sound": 1 is on (also when absent), anything else
/// counts as off and shows the no-sound mark. Each click toggles and stores at once.
/// </summary>
public sealed class SoundButton : Component
{
    public Button? btn;
    /// <summary>The no-sound mark, active while sound is off.</summary>
    public GameObject? noSound;

    protected override void Start()
    {
        if (btn != null) btn.OnClick += OnSoundBtnClick;
        noSound?.SetActive(Settings.GetInt(SettingKeys.Sound, 1) != 1);
    }

    private void OnSoundBtnClick()
    {
        if (noSound == null) return;
        if (noSound.ActiveInHierarchy)
        {
            noSound.SetActive(false);
            Settings.SetInt(SettingKeys.Sound, 1);
        }
        else
        {
            noSound.SetActive(true);
            Settings.SetInt(SettingKeys.Sound, 0);
        }
    }
}
