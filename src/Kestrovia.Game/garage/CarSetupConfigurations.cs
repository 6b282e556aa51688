using Kestrovia.Engine;

namespace Kestrovia.Game.Garage;

/// <summary>One sub-panel of the configuration tab and the outline of the button that opens it.</summary>
[Serializable]
public class Configuration
{
    public SceneObject? panel;
    public Image? btnOutline;
}

/// <summary>Switches between the configuration tab's sub-panels: one open at a time.</summary>
public class CarSetupConfigurations : Component
{
    public Configuration[] confPanels = Array.Empty<Configuration>();

    public void ResetConfigurations()
    {
        foreach (var conf in confPanels)
        {
            conf?.panel?.SetActive(false);
            conf?.btnOutline?.SceneObject.SetActive(false);
        }
    }

    public void OpenConf(int index)
    {
        ResetConfigurations();
        if (index < 0 || index >= confPanels.Length || confPanels[index] == null) return;
        confPanels[index].panel?.SetActive(true);
        confPanels[index].btnOutline?.SceneObject.SetActive(true);
    }
}
