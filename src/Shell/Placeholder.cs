namespace Tidewharf.Shell; public static class Placeholder {}
