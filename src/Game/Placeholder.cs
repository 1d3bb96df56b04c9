namespace DeepStrike.Game; internal static class Placeholder {}
