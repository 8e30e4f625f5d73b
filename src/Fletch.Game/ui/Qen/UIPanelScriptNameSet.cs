using Fletch.Engine.Scene;

namespace Qen;

/// <summary>Names the script class of a panel for panel tooling. Nothing reads it at run time.</summary>
public sealed class UIPanelScriptNameSet : Component
{
    /// <summary>脚本名 例：CongratulationPanel — the name of the panel's script class.</summary>
    public string? scriptName;
}
