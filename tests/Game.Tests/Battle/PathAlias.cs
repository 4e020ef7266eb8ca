// Talmor.Common has a waypoint container named Path; in this assembly the short name stays the file-system helper.
global using Path = System.IO.Path;
