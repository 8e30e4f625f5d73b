namespace Fletch.Engine; internal static class Placeholder {}
