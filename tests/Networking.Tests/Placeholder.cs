namespace Networking.Tests;
