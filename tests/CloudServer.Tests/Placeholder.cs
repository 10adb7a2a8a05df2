namespace CloudServer.Tests;
