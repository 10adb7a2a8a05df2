namespace Runtime;
