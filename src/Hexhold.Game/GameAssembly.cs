namespace Hexhold.Game; public static class GameAssembly { }
