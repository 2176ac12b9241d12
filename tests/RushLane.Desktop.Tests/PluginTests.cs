using System.Text.Json;
using RushLane.Desktop.Platform;
using RushLane.Game.Platform;

namespace RushLane.Desktop.Tests;
