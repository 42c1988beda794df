// Prints one line and ends, using nothing but the console.
Console.WriteLine("ready");
