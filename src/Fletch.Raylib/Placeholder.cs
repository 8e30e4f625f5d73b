namespace Fletch.Raylib; internal static class Placeholder {}
