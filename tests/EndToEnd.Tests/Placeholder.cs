namespace EndToEnd.Tests;
