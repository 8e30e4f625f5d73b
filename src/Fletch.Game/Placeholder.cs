namespace Fletch.Game; internal static class Placeholder {}
