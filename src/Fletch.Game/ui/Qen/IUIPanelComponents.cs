namespace Qen;

/// <summary>Marker interface for panel parts; it has no members and nothing implements it yet.</summary>
public interface IUIPanelComponents;
